-- The regex-like front end shipped with the reference's lpeg, run on our lpeg.
local re = require 're'

case('find', re.find, 'the number 423 is odd', '[0-9]+')
case('match captures', re.match, 'hello world', '{%a+} " " {%a+}')
case('gsub', re.gsub, 'hello world', '%w+', '<%0>')
case('compile error', re.compile, '[a-')
case('named back reference', re.match, 'abcxabc', "{:x: %a^3 :} 'x' =x")
case('back reference mismatch', re.match, 'abcxabd', "{:x: %a^3 :} 'x' =x")
case('table capture', re.match, 'a,b,c', "{| {%a} (',' {%a})* |}")
case('grammar', re.match, '(a(b)c)', "S <- '(' ([^()] / S)* ')'")
case('defined names', re.match, 'x=1', "{%a} '=' %d -> tonumber", {tonumber = tonumber})
local longstring = re.compile([[
  longstring <- '[' {:eq: '='* :} '[' close
  close <- ']' =eq ']' / . close
]])
case('long string', re.match, '[==[a]]b]=]c]==]rest', longstring)
case('long string position', re.find, 'x = [=[text]=] + 1', longstring)
case('long string unclosed', re.match, '[==[abc]=]', longstring)
local lit = re.compile([[
  s <- '[' {:q: '='* :} '[' {(!(']' =q ']') .)*} ']' =q ']'
]])
case('long string content', re.match, '[=[x]]y]=]', lit)
