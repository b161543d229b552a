-- Entry script of the sample game: the host runs this chunk, then calls the global Main once.
function Main()
end
