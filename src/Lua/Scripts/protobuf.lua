-- protobuf: messages through registered descriptor sets, on the core "protobuf.c". Decoded messages read
-- absent fields from their type's defaults; extract copies a message into plain tables with every value.
local c = require "protobuf.c"

local env = c.env_new()
local M = {}

local function checkType(typename)
    if type(typename) ~= "string" then
        error("protobuf: message type name expected, got " .. type(typename), 3)
    end
end

function M.register(buffer)
    local ok, message = c.register(env, buffer)
    if not ok then
        error("protobuf: cannot register the descriptor set: " .. tostring(message), 2)
    end
end

function M.register_file(filename)
    local bytes = require("pb.io").read(filename)
    if not bytes then
        error("protobuf: cannot open " .. tostring(filename), 2)
    end
    M.register(bytes)
end

function M.check(typename)
    return c.check(env, typename)
end

function M.encode(typename, message, func, ...)
    checkType(typename)
    local bytes = c.encode(env, typename, message)
    if func then
        return func(bytes, ...)
    end
    return bytes
end

function M.decode(typename, buffer, length)
    checkType(typename)
    return c.decode(env, typename, buffer, length)
end

function M.default(typename, tbl)
    local defaults = c.default(env, typename)
    if tbl then
        return setmetatable(tbl, defaults)
    end
    return defaults
end

function M.enum_id(enumtype, enumname)
    return c.enum_id(env, enumtype, enumname)
end

-- "Type field1 field2 ...": the pattern names a message type and the fields packed in order.
local patterns = setmetatable({}, { __mode = "k" })
local function pattern(text)
    local cached = patterns[text]
    if cached then return cached end
    local parts = {}
    for word in text:gmatch("%S+") do
        parts[#parts + 1] = word
    end
    if #parts < 2 then
        error("protobuf: pattern '" .. text .. "' needs a message type and at least one field", 3)
    end
    local typename = table.remove(parts, 1)
    cached = { typename = typename, fields = parts }
    patterns[text] = cached
    return cached
end

function M.pack(text, ...)
    local p = pattern(text)
    local message = {}
    for i, field in ipairs(p.fields) do
        message[field] = select(i, ...)
    end
    return c.encode(env, p.typename, message)
end

function M.unpack(text, buffer, length)
    local p = pattern(text)
    local message, err = c.decode(env, p.typename, buffer, length)
    if not message then
        error("protobuf: " .. tostring(err), 2)
    end
    local values = {}
    for i, field in ipairs(p.fields) do
        values[i] = message[field]
    end
    return table.unpack(values, 1, #p.fields)
end

-- A plain copy: every field the type declares, present or default, with messages and lists copied too.
local function extract(value, seen)
    if type(value) ~= "table" then return value end
    if seen[value] then return seen[value] end
    local copy = {}
    seen[value] = copy
    local defaults = getmetatable(value)
    if defaults and type(defaults.__index) == "table" then
        for k, v in pairs(defaults.__index) do copy[k] = extract(v, seen) end
    end
    for k, v in pairs(value) do copy[k] = extract(v, seen) end
    return copy
end

function M.extract(message)
    return extract(message, {})
end

return M
