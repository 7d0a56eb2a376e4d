-- The host runs this file first, then calls Main() once; the game scripts follow.
function Main()
    Quenlit.Util.Log("Demo scripts started")
end
