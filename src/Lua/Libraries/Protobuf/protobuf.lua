-- protobuf: messages through registered descriptor sets, on the core "protobuf.c". Decoded messages hold the
-- fields on the wire and read the others from their type's defaults.
local c = require "protobuf.c"

local env = c.env_new()
local M = { GC = env }
local last_error = ""

-- A descriptor set that cannot be read fails with "register fail"; lasterror() tells why.
function M.register(buffer)
    local ok, message = c.register(env, buffer)
    if not ok then
        last_error = tostring(message)
        error("register fail")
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
    local bytes = c.encode(env, typename, message)
    if func then
        return func(bytes, ...)
    end
    return bytes
end

-- The whole string is decoded: a length counts only for a buffer given as a pointer, which scripts here never hold.
function M.decode(typename, buffer)
    return c.decode(env, typename, buffer)
end

function M.lasterror()
    return last_error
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

-- The fields go on the wire in the pattern's order, each one encoded on its own.
function M.pack(text, ...)
    local p = pattern(text)
    local parts = {}
    for i, field in ipairs(p.fields) do
        parts[i] = c.encode(env, p.typename, { [field] = (select(i, ...)) })
    end
    return table.concat(parts)
end

-- Nothing for bytes that do not decode.
function M.unpack(text, buffer)
    local p = pattern(text)
    local message = c.decode(env, p.typename, buffer)
    if not message then
        return
    end
    local values = {}
    for i, field in ipairs(p.fields) do
        values[i] = message[field]
    end
    return table.unpack(values, 1, #p.fields)
end

-- The original decodes nested messages on first read and extract forces that in place; here they are decoded
-- at once, so there is nothing left to do.
function M.extract()
end

return M
