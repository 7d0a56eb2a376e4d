-- The layer's base script: what the game scripts expect of a Lua 5.1 machine, the frame events and Time.
local host = require("Fernwhistle.Host")

-- print goes to the engine log, where log capture sees it, instead of the process's standard output.
print = function(...)
    local parts = {}
    for i = 1, select("#", ...) do
        parts[i] = tostring((select(i, ...)))
    end
    host.log(table.concat(parts, "\t"))
end

-- Lua 5.1 names that Lua 5.4 dropped.
unpack = unpack or table.unpack
loadstring = loadstring or load
table.getn = function(t)
    return #t
end
table.maxn = function(t)
    local largest = 0
    for key in pairs(t) do
        if type(key) == "number" and key > largest then
            largest = key
        end
    end
    return largest
end
math.pow = function(x, y)
    return x ^ y
end
math.mod = math.fmod

-- Frame events: listeners are (func, self) pairs; one failing listener is reported and the others still run.
local traceback = debug.traceback
local Event = {}
Event.__index = Event

local function newEvent(name)
    return setmetatable({ name = name, list = {}, firing = 0, dirty = false }, Event)
end

function Event:Add(func, obj)
    if type(func) ~= "function" then
        error("bad argument #1 to '" .. self.name .. ":Add' (function expected, got " .. type(func) .. ")", 2)
    end
    local list = self.list
    list[#list + 1] = { func = func, obj = obj }
end

function Event:Remove(func, obj)
    local list = self.list
    for i = 1, #list do
        local entry = list[i]
        if not entry.removed and entry.func == func and entry.obj == obj then
            entry.removed = true
            if self.firing > 0 then
                self.dirty = true
            else
                table.remove(list, i)
            end
            return true
        end
    end
    return false
end

function Event:Count()
    local count = 0
    for _, entry in ipairs(self.list) do
        if not entry.removed then
            count = count + 1
        end
    end
    return count
end

function Event:Clear()
    for _, entry in ipairs(self.list) do
        entry.removed = true
    end
    self.list = {}
end

function Event:__call()
    local list = self.list
    self.firing = self.firing + 1
    -- Listeners added while firing wait for the next fire; removed ones are skipped at once.
    for i = 1, #list do
        local entry = list[i]
        if not entry.removed then
            local ok, err
            if entry.obj ~= nil then
                ok, err = xpcall(entry.func, traceback, entry.obj)
            else
                ok, err = xpcall(entry.func, traceback)
            end
            if not ok then
                host.logError(self.name .. " listener failed: " .. tostring(err))
            end
        end
    end
    self.firing = self.firing - 1
    if self.firing == 0 and self.dirty then
        self.dirty = false
        local kept = {}
        for _, entry in ipairs(self.list) do
            if not entry.removed then
                kept[#kept + 1] = entry
            end
        end
        self.list = kept
    end
end

UpdateBeat = newEvent("UpdateBeat")
LateUpdateBeat = newEvent("LateUpdateBeat")
FixedUpdateBeat = newEvent("FixedUpdateBeat")
Time = { deltaTime = 0, time = 0, fixedDeltaTime = 0, frameCount = 0 }

package.loaded["Fernwhistle.Frame"] = {
    update = function(deltaTime, time)
        Time.deltaTime = deltaTime
        Time.time = time
        Time.frameCount = Time.frameCount + 1
        UpdateBeat()
    end,
    lateUpdate = function()
        LateUpdateBeat()
    end,
    fixedUpdate = function(fixedDeltaTime)
        Time.fixedDeltaTime = fixedDeltaTime
        FixedUpdateBeat()
    end,
}
