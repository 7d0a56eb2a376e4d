-- sprotoparser: schema text to the binary schema that sproto.core reads. The binary form is itself a
-- message of the schema format (a group of types sorted by name, and protocols sorted by tag), written
-- here with string.pack.
local pack, concat, format = string.pack, table.concat, string.format

local BUILTIN = { integer = 0, boolean = 1, string = 2, double = 3, binary = 2 }

local function fail(name, line)
    error(format("syntax error at [%s] line (%d)", name, line), 0)
end

local function refuse(message)
    error(message, 0)
end

local function tokenize(text, name)
    local tokens, line, pos = {}, 1, 1
    while pos <= #text do
        local c = text:sub(pos, pos)
        if c == "\n" then
            line = line + 1
            pos = pos + 1
        elseif c:match("%s") then
            pos = pos + 1
        elseif c == "#" then
            pos = (text:find("\n", pos, true) or #text + 1)
        elseif c:match("[%a_]") then
            local word = text:match("^[%w_%.]+", pos)
            tokens[#tokens + 1] = { kind = "name", value = word, line = line }
            pos = pos + #word
        elseif c:match("%d") then
            local digits = text:match("^%d+", pos)
            tokens[#tokens + 1] = { kind = "number", value = tonumber(digits), line = line }
            pos = pos + #digits
        elseif c:match("[%.{}:%*%(%)]") then
            tokens[#tokens + 1] = { kind = c, value = c, line = line }
            pos = pos + 1
        else
            fail(name, line)
        end
    end
    tokens[#tokens + 1] = { kind = "eof", value = "end of text", line = line }
    return tokens
end

local Parser = {}
Parser.__index = Parser

function Parser:peek() return self.tokens[self.i] end

function Parser:take(kind, what)
    local token = self.tokens[self.i]
    if token.kind ~= kind then
        fail(self.name, token.line)
    end
    self.i = self.i + 1
    return token.value
end

function Parser:test(kind, value)
    local token = self.tokens[self.i]
    if token.kind == kind and (value == nil or token.value == value) then
        self.i = self.i + 1
        return true
    end
    return false
end

-- Fields and nested types of a struct named `full`, up to its closing brace.
function Parser:struct(full)
    local struct = { name = full, fields = {}, line = self:peek().line }
    self.types[#self.types + 1] = struct
    if self.byName[full] then refuse("redefined " .. full) end
    self.byName[full] = struct
    self:take("{", "'{'")
    while not self:test("}") do
        if self:test(".") then
            self:struct(full .. "." .. self:take("name", "type name"))
        else
            local line = self:peek().line
            local field = { name = self:take("name", "field name"), line = line, scope = full }
            field.tag = self:take("number", "field tag")
            self:take(":", "':'")
            field.array = self:test("*")
            field.typename = self:take("name", "field type")
            if self:test("(") then
                if self:peek().kind == "number" then
                    field.decimal = self:take("number")
                elseif self:peek().kind == "name" then
                    field.key = self:take("name")
                else
                    field.map = true
                end
                self:take(")", "')'")
            end
            for _, other in ipairs(struct.fields) do
                if other.tag == field.tag then refuse("redefine tag " .. field.tag .. " in type " .. full) end
                if other.name == field.name then refuse("redefine " .. field.name .. " in type " .. full) end
            end
            struct.fields[#struct.fields + 1] = field
        end
    end
end

function Parser:protocol(name)
    local line = self:peek().line
    local protocol = { name = name, tag = self:take("number", "protocol tag"), line = line }
    self:take("{", "'{'")
    while not self:test("}") do
        local which = self:take("name", "'request' or 'response'")
        if which ~= "request" and which ~= "response" then
            fail(self.name, line)
        end
        if self:peek().kind == "{" then
            local full = name .. "." .. which
            self:struct(full)
            protocol[which] = full
        else
            local typename = self:take("name", "type name")
            if typename == "nil" then
                if which == "response" then protocol.confirm = true end
            else
                protocol[which] = typename
            end
        end
    end
    for _, other in ipairs(self.protocols) do
        if other.tag == protocol.tag then refuse(format("redefined protocol tag %d at %s", protocol.tag, name)) end
        if other.name == name then refuse("redefined " .. name) end
    end
    self.protocols[#self.protocols + 1] = protocol
end

local function resolve(parser, scope, typename)
    local scope0 = scope
    while true do
        local candidate = scope and (scope .. "." .. typename) or typename
        if parser.byName[candidate] then return candidate end
        if not scope then break end
        scope = scope:match("^(.*)%.[^%.]+$")
    end
    refuse(format("Undefined type %s in type %s", typename, scope0 or "?"))
end

-- The binary form, written as the schema format's own messages with string.pack: each integer inline (so a
-- value that does not fit two bytes fails in string.pack), an absent field as a skip of one tag.
local function packvalue(v)
    return string.pack("<I2", (v + 1) * 2)
end

local function packbytes(s)
    return string.pack("<s4", s)
end

local function packfield(f)
    local parts = { "", "\0\0" }
    if f.buildin then
        parts[#parts + 1] = packvalue(f.buildin)
        parts[#parts + 1] = f.extra and packvalue(f.extra) or "\1\0"
    else
        parts[#parts + 1] = "\1\0"
        parts[#parts + 1] = packvalue(f.type)
    end
    parts[#parts + 1] = packvalue(f.tag)
    if f.array then
        parts[#parts + 1] = packvalue(1)
        if f.key then
            parts[#parts + 1] = packvalue(f.key)
            if f.map then parts[#parts + 1] = packvalue(1) end
        end
    end
    parts[1] = pack("<I2", #parts - 1)
    parts[#parts + 1] = packbytes(f.name)
    return packbytes(concat(parts))
end

local function packtype(parser, t, index)
    local fields = {}
    for j, f in ipairs(t.fields) do
        local packed = { name = f.name, tag = f.tag, array = f.array, extra = f.decimal, buildin = BUILTIN[f.typename] }
        if f.typename == "binary" then
            packed.extra = 1
        end
        if packed.extra and f.typename ~= "binary" then
            assert(f.typename == "integer")
        end
        local target
        if not packed.buildin then
            target = parser.byName[resolve(parser, f.scope, f.typename)]
            packed.type = index[target.name]
        end
        if f.array and (f.key or f.map) then
            local keyName = f.key
            if f.map then
                packed.map = true
                local count, lowest = 0, math.maxinteger
                for _, tf in ipairs(target.fields) do
                    count = count + 1
                    if tf.tag < lowest then lowest, keyName = tf.tag, tf.name end
                end
                if count ~= 2 then
                    refuse(format("Invalid map definition: %s, must only have two fields", f.name))
                end
            end
            local keyField
            for _, tf in ipairs(target.fields) do
                if tf.name == keyName and BUILTIN[tf.typename] then keyField = tf end
            end
            if not keyField then refuse("Invalid map index :" .. tostring(keyName)) end
            packed.key = keyField.tag
        end
        fields[j] = packfield(packed)
    end
    if #fields == 0 then
        return packbytes("\1\0\0\0" .. packbytes(t.name))
    end
    return packbytes("\2\0\0\0\0\0" .. packbytes(t.name) .. packbytes(concat(fields)))
end

local function packproto(parser, p, index)
    local parts = { "\4\0", "\0\0", packvalue(p.tag) }
    local request = p.request and index[resolve(parser, nil, p.request)]
    local response = p.response and index[resolve(parser, nil, p.response)]
    if not request and not response and not p.confirm then
        parts[1] = "\2\0"
    else
        parts[#parts + 1] = request and packvalue(request) or "\1\0"
        if response then
            parts[#parts + 1] = packvalue(response)
        elseif p.confirm then
            parts[1] = "\5\0"
            parts[#parts + 1] = "\1\0"
            parts[#parts + 1] = packvalue(1)
        else
            parts[1] = "\3\0"
        end
    end
    parts[#parts + 1] = packbytes(p.name)
    return packbytes(concat(parts))
end

local function binary(parser)
    if #parser.types == 0 then
        assert(#parser.protocols == 0)
        return "\0\0"
    end
    table.sort(parser.types, function(a, b) return a.name < b.name end)
    local index = {}
    for i, t in ipairs(parser.types) do index[t.name] = i - 1 end
    local types = {}
    for i, t in ipairs(parser.types) do
        table.sort(t.fields, function(a, b) return a.tag < b.tag end)
        types[i] = packtype(parser, t, index)
    end
    if #parser.protocols == 0 then
        return "\1\0\0\0" .. packbytes(concat(types))
    end
    table.sort(parser.protocols, function(a, b) return a.tag < b.tag end)
    local protocols = {}
    for i, p in ipairs(parser.protocols) do protocols[i] = packproto(parser, p, index) end
    return "\2\0\0\0\0\0" .. packbytes(concat(types)) .. packbytes(concat(protocols))
end

local M = {}

function M.parse(text, name)
    name = name or "=text"
    local parser = setmetatable({ tokens = tokenize(text, name), i = 1, name = name, types = {}, byName = {}, protocols = {} }, Parser)
    while not parser:test("eof") do
        if parser:test(".") then
            parser:struct(parser:take("name", "type name"))
        else
            parser:protocol(parser:take("name", "protocol name"))
        end
    end
    for _, t in ipairs(parser.types) do
        for _, f in ipairs(t.fields) do
            if not BUILTIN[f.typename] then resolve(parser, f.scope, f.typename) end
        end
    end
    for _, p in ipairs(parser.protocols) do
        for _, which in ipairs({ "request", "response" }) do
            if p[which] and not parser.byName[p[which]] then
                refuse(format("Undefined %s type %s in protocol %s", which, p[which], p.name))
            end
        end
    end
    return binary(parser)
end

-- Prints the bytes in hexadecimal, 16 to a line, for looking at a binary schema.
function M.dump(str)
    local line = ""
    for i = 1, #str do
        line = line .. format("%02X ", str:byte(i))
        if i % 8 == 0 then
            if i % 16 == 0 then
                print(line)
                line = ""
            else
                line = line .. "- "
            end
        end
    end
    print(line)
end

return M
