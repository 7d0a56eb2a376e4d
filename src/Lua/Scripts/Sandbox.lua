-- Scripts come only from the loader, reach files only inside the game's data folder (the host's
-- resolve says which and why not), and cannot reach native code, the process or the environment.
local searcher, resolve = ...
local error, type, find, gsub = error, type, string.find, string.gsub

package.loadlib = nil
package.cpath = ""
package.path = ""
package.searchers = { package.searchers[1], searcher }
package.searchpath = nil

-- Raised at the level of the script that named the file, not of the wrapper below.
local function resolved(name, use, function_name)
    local full, why = resolve(name, use, function_name)
    if not full then
        error(why, 3)
    end
    return full
end

local open, lines, input, output = io.open, io.lines, io.input, io.output
local remove, rename = os.remove, os.rename

function io.open(name, mode)
    local use = type(mode) == "string" and find(mode, "[wa+]") and "write" or "read"
    return open(resolved(name, use, "io.open"), mode)
end

function io.lines(name, ...)
    if name == nil then
        return lines()
    end
    return lines(resolved(name, "read", "io.lines"), ...)
end

function io.input(file)
    if type(file) == "string" then
        file = resolved(file, "read", "io.input")
    end
    return input(file)
end

function io.output(file)
    if type(file) == "string" then
        file = resolved(file, "write", "io.output")
    end
    return output(file)
end

function os.remove(name)
    return remove(resolved(name, "write", "os.remove"))
end

function os.rename(from, to)
    return rename(resolved(from, "write", "os.rename"), resolved(to, "write", "os.rename"))
end

-- Files outside the data folder, other programs and the environment.
io.popen = nil
io.tmpfile = nil
os.execute = nil
os.exit = nil
os.getenv = nil
os.tmpname = nil

-- What game scripts use of the debug library. Gone: whatever reaches another function's upvalues or
-- locals, the registry or a userdata's user values, through which the originals wrapped above (and
-- the host's own tables) could be had.
local traceback, getinfo, sethook, gethook = debug.traceback, debug.getinfo, debug.sethook, debug.gethook
local getmetatable, setmetatable = debug.getmetatable, debug.setmetatable

-- The function itself ("f") is left out of the answer: a call hook asking for it would be handed
-- every function called, the wrapped originals included.
local function withoutFunction(what)
    if type(what) ~= "string" then
        return what
    end
    return (gsub(what, "f", ""))
end

local function info(...)
    local first, second, third = ...
    if type(first) == "thread" then
        return getinfo(first, second, withoutFunction(third or "lnSrtu"))
    end
    -- One level more: this function stands between the caller and the library's getinfo.
    if type(first) == "number" then
        first = first + 1
    end
    local answer = getinfo(first, withoutFunction(second or "lnSrtu"))
    return answer
end

-- A userdata keeps its metatable: with another one, the host or a library would read its memory as
-- something it is not.
local function setUserMetatable(value, metatable)
    if type(value) == "userdata" then
        error("debug.setmetatable cannot change the metatable of a userdata (host objects and library values keep their own)", 2)
    end
    return setmetatable(value, metatable)
end

debug = {
    traceback = traceback,
    getinfo = info,
    sethook = sethook,
    gethook = gethook,
    getmetatable = getmetatable,
    setmetatable = setUserMetatable,
}
package.loaded.debug = debug
