-- Binding kernel: compiled when the machine is created, before any library but the base one is open.
-- Host functions return normally; an error travels back as (marker, message) and is raised here,
-- so the long jump of `error` never passes through host frames.
local marker, hostKey, globals = ...
local error, select, rawget, rawset, setmetatable, type, tostring =
    error, select, rawget, rawset, setmetatable, type, tostring

local kernel = {}

-- A third value 0 raises the error value as it stands: an error object passed on from a script's function, or a
-- message that carries no position, as the machine's own errors inside a native function.
local function check(...)
    if ... == marker then
        error((select(2, ...)), (select(3, ...)) or 2)
    end
    return ...
end

function kernel.wrap(f)
    return function(...)
        return check(f(...))
    end
end

-- Classes by their class table, for the look-up of a name through the bases.
local knowsByTable = setmetatable({}, { __mode = "k" })
-- Told missing(className, name) when a script reads a name no class binds; set in development runs only.
local missing

function kernel.reportMissing(f)
    missing = f
end

-- Static side of a class: variables through getter/setter tables, inherited members through the base class table.
-- Instance side: a metatable for the host objects of the class.
function kernel.class(name, t, sget, sset, iget, iset, base, eq, tostr, gc)
    if base then
        setmetatable(iget, { __index = base.iget })
        setmetatable(iset, { __index = base.iset })
    end
    local baseTable = base and base.table
    -- Whether the class or a base binds the name, without running a getter: a miss is reported where it happens.
    local function knows(k)
        if sget[k] ~= nil or iget[k] ~= nil or rawget(t, k) ~= nil then
            return true
        end
        local baseKnows = baseTable and knowsByTable[baseTable]
        return baseKnows ~= nil and baseKnows(k)
    end
    knowsByTable[t] = knows
    setmetatable(t, {
        __index = function(_, k)
            local g = sget[k]
            if g then
                return g()
            end
            if missing and type(k) == "string" and not knows(k) then
                missing(name, k)
                return nil
            end
            if baseTable then
                return baseTable[k]
            end
            return nil
        end,
        __newindex = function(tbl, k, v)
            local s = sset[k]
            if s then
                s(v)
                return
            end
            if sget[k] then
                error("'" .. name .. "." .. tostring(k) .. "' is read-only", 2)
            end
            rawset(tbl, k, v)
        end,
    })
    local mt = { __name = name, __eq = eq, __tostring = tostr, __gc = gc }
    mt[hostKey] = true
    mt.__index = function(self, k)
        local g = iget[k]
        if g then
            return g(self)
        end
        if missing and type(k) == "string" and not knows(k) then
            missing(name, k)
            return nil
        end
        return t[k]
    end
    mt.__newindex = function(self, k, v)
        local s = iset[k]
        if s then
            s(self, v)
            return
        end
        if iget[k] then
            error("'" .. name .. "." .. tostring(k) .. "' is read-only", 2)
        end
        error("'" .. name .. "' has no writable member '" .. tostring(k) .. "'", 2)
    end
    return mt
end

-- Function look-up by dotted name: the path is walked with ordinary indexing, the last part is read raw.
function kernel.lookupGlobal(name)
    local f = globals[name]
    if type(f) == "function" then
        return f
    end
    return nil
end

function kernel.lookupPath(key, ...)
    local t = globals
    for i = 1, select("#", ...) do
        t = t[(select(i, ...))]
        if type(t) ~= "table" then
            return nil
        end
    end
    local f = rawget(t, key)
    if type(f) == "function" then
        return f
    end
    return nil
end

-- Ordinary indexing, for host code that walks tables raw and meets a missing key under a metatable:
-- the metamethod then runs inside a protected call, as any script does.
function kernel.index(t, k)
    return t[k]
end

function kernel.dofile(loadfile)
    return function(name)
        local f, err = loadfile(name)
        if not f then
            error(err, 2)
        end
        return f()
    end
end

return kernel
