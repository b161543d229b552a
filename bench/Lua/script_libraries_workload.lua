-- One workload for both runtimes: WORK names the part, setup() builds the input once, run() does the timed work.
local lpeg = require 'lpeg'
local cjson = require 'cjson'
local P, S, C, Cs, Ct = lpeg.P, lpeg.S, lpeg.C, lpeg.Cs, lpeg.Ct

local subject, csv, bare, doc, client, peer

local function build_csv()
  local rows, size, i = {}, 0, 0
  while size < 1024 * 1024 do
    i = i + 1
    local row = string.format('%d,name%d,"quoted, ""text"" %d",%d.%d,end', i, i, i, i * 7, i % 10)
    rows[#rows + 1] = row
    size = size + #row + 1
  end
  return table.concat(rows, '\n') .. '\n'
end

local function grammars()
  local plain = (1 - S',\n"')^0
  local quoted = '"' * ((1 - P'"') + P'""')^0 * '"'
  local field = C(plain) * #S',\n' + '"' * Cs(((1 - P'"') + P'""' / '"')^0) * '"'
  local record = Ct(field * (',' * field)^0) * '\n'
  csv = Ct(record^0) * -1
  local bfield = quoted + plain
  bare = (bfield * (',' * bfield)^0 * '\n')^0 * -1
end

local function build_doc()
  local items = {}
  for i = 1, 380 do
    items[i] = { id = i, name = 'item' .. i, price = i * 1.25, tags = { 'a', 'b', 'c' }, on = i % 2 == 0,
      nested = { depth = { level = i, text = 'line\n"quoted"' } } }
  end
  return { version = 3, items = items }
end

-- A loopback TCP pair, both ends in this state: a line out and a line back is one round trip.
local function connect_pair()
  local socket = require 'socket.core'
  local server = assert(socket.tcp())
  assert(server:bind('127.0.0.1', 0))
  assert(server:listen(1))
  local _, port = server:getsockname()
  client = assert(socket.tcp())
  assert(client:connect('127.0.0.1', port))
  peer = assert(server:accept())
  server:close()
  client:setoption('tcp-nodelay', true)
  peer:setoption('tcp-nodelay', true)
end

function setup(work)
  if work == 'socket' then
    connect_pair()
    return
  end
  subject = build_csv()
  grammars()
  doc = build_doc()
end

function run(work)
  if work == 'captures' then
    for _ = 1, 50 do assert(#csv:match(subject) > 0) end
  elseif work == 'nocaptures' then
    for _ = 1, 50 do assert(bare:match(subject)) end
  elseif work == 'cjson' then
    for _ = 1, 2000 do assert(cjson.decode(cjson.encode(doc)).version == 3) end
  elseif work == 'socket' then
    for _ = 1, 2000 do
      client:send('ping\n')
      peer:send(assert(peer:receive()) .. '\n')
      assert(client:receive() == 'ping')
    end
  end
end

if WORK then
  setup(WORK)
  local t = os.clock()
  run(WORK)
  io.write(string.format('%.6f\n', os.clock() - t))
end
