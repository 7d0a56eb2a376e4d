-- sprotoparser: schema text to the binary schema that sproto.core reads. The binary form is itself a
-- message of the schema format (a group of types sorted by name, and protocols sorted by tag), written
-- here with string.pack.
local pack, concat, format = string.pack, table.concat, string.format

local BUILTIN = { integer = 0, boolean = 1, string = 2, double = 3, binary = 2 }

local function fail(name, line, message)
    error(format("%s:%d: %s", name, line, message), 0)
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
            fail(name, line, "unexpected character '" .. c .. "'")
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
        fail(self.name, token.line, format("%s expected, got '%s'", what or kind, tostring(token.value)))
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
    if self.byName[full] then fail(self.name, struct.line, "redefine type " .. full) end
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
                if other.tag == field.tag then fail(self.name, line, "redefine tag " .. field.tag .. " in " .. full) end
                if other.name == field.name then fail(self.name, line, "redefine field " .. field.name .. " in " .. full) end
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
            fail(self.name, line, "'request' or 'response' expected in protocol " .. name)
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
    self.protocols[#self.protocols + 1] = protocol
end

local function resolve(parser, scope, typename, line)
    while true do
        local candidate = scope and (scope .. "." .. typename) or typename
        if parser.byName[candidate] then return candidate end
        if not scope then break end
        scope = scope:match("^(.*)%.[^%.]+$")
    end
    fail(parser.name, line, "undefined type " .. typename)
end

-- Writes one struct of the schema format: values are { tag, kind, v } in ascending tag order.
local function message(values)
    local entries, data, last = {}, {}, -1
    for _, f in ipairs(values) do
        local gap = f[1] - last - 1
        if gap > 0 then entries[#entries + 1] = 2 * gap - 1 end
        last = f[1]
        local kind, v = f[2], f[3]
        if kind == "int" then
            if v >= 0 and v < 0x7fff then
                entries[#entries + 1] = (v + 1) * 2
            else
                entries[#entries + 1] = 0
                data[#data + 1] = pack("<I4i4", 4, v)
            end
        elseif kind == "bool" then
            entries[#entries + 1] = v and 4 or 2
        elseif kind == "string" then
            entries[#entries + 1] = 0
            data[#data + 1] = pack("<s4", v)
        else
            local items = {}
            for i, item in ipairs(v) do items[i] = pack("<s4", item) end
            entries[#entries + 1] = 0
            data[#data + 1] = pack("<s4", concat(items))
        end
    end
    local header = { pack("<I2", #entries) }
    for i, e in ipairs(entries) do header[i + 1] = pack("<I2", e) end
    return concat(header) .. concat(data)
end

local function binary(parser)
    table.sort(parser.types, function(a, b) return a.name < b.name end)
    local index = {}
    for i, t in ipairs(parser.types) do index[t.name] = i - 1 end
    local types = {}
    for i, t in ipairs(parser.types) do
        table.sort(t.fields, function(a, b) return a.tag < b.tag end)
        local fields = {}
        for j, f in ipairs(t.fields) do
            local values = { { 0, "string", f.name } }
            local builtin = BUILTIN[f.typename]
            if builtin then
                values[#values + 1] = { 1, "int", builtin }
                if f.typename == "binary" then
                    values[#values + 1] = { 2, "int", 1 }
                elseif f.decimal then
                    if f.typename ~= "integer" then fail(parser.name, f.line, "only integers take decimal places") end
                    values[#values + 1] = { 2, "int", math.tointeger(10 ^ f.decimal) }
                end
            else
                local target = resolve(parser, f.scope, f.typename, f.line)
                values[#values + 1] = { 2, "int", index[target] }
                if f.key then
                    local keyTag
                    for _, kf in ipairs(parser.byName[target].fields) do
                        if kf.name == f.key then keyTag = kf.tag end
                    end
                    if not keyTag then fail(parser.name, f.line, "key " .. f.key .. " is not a field of " .. target) end
                    f.keyTag = keyTag
                end
            end
            values[#values + 1] = { 3, "int", f.tag }
            if f.array then values[#values + 1] = { 4, "bool", true } end
            if f.keyTag then values[#values + 1] = { 5, "int", f.keyTag } end
            if f.map then values[#values + 1] = { 6, "bool", true } end
            fields[j] = message(values)
        end
        types[i] = message({ { 0, "string", t.name }, { 1, "structs", fields } })
    end
    table.sort(parser.protocols, function(a, b) return a.tag < b.tag end)
    local protocols = {}
    for i, p in ipairs(parser.protocols) do
        local values = { { 0, "string", p.name }, { 1, "int", p.tag } }
        if p.request then values[#values + 1] = { 2, "int", index[resolve(parser, nil, p.request, p.line)] } end
        if p.response then values[#values + 1] = { 3, "int", index[resolve(parser, nil, p.response, p.line)] } end
        if p.confirm then values[#values + 1] = { 4, "bool", true } end
        protocols[i] = message(values)
    end
    local group = { { 0, "structs", types } }
    if #protocols > 0 then group[#group + 1] = { 1, "structs", protocols } end
    return message(group)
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
            if not BUILTIN[f.typename] then resolve(parser, f.scope, f.typename, f.line) end
        end
    end
    return binary(parser)
end

return M
