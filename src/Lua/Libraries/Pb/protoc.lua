-- protoc: compiles .proto text (proto2 and proto3) into a binary descriptor set and loads it into pb.
-- The host hands in the encoder of descriptor tables; imports are read through pb.io.read, that is,
-- from the game's script bundles like every other script file.
local encodeDescriptor = ...
local pb = require "pb"
local pbio = require "pb.io"

local byte, sub, find, format, concat = string.byte, string.sub, string.find, string.format, table.concat
local tonumber, setmetatable, error, type, ipairs, pairs = tonumber, setmetatable, error, type, ipairs, pairs

local TYPES = {
    double = 1, float = 2, int64 = 3, uint64 = 4, int32 = 5, fixed64 = 6, fixed32 = 7, bool = 8,
    string = 9, group = 10, message = 11, bytes = 12, uint32 = 13, enum = 14, sfixed32 = 15,
    sfixed64 = 16, sint32 = 17, sint64 = 18,
}
local LABELS = { optional = 1, required = 2, repeated = 3 }
local MAP_KEYS = {
    int32 = true, int64 = true, uint32 = true, uint64 = true, sint32 = true, sint64 = true, fixed32 = true,
    fixed64 = true, sfixed32 = true, sfixed64 = true, bool = true, string = true,
}

-- Lexer ------------------------------------------------------------------------------------------

local Lexer = {}
Lexer.__index = Lexer

local function newLexer(text, name)
    return setmetatable({ text = text, pos = 1, name = name or "<input>" }, Lexer)
end

function Lexer:where(pos)
    local line, col = 1, 1
    local text = self.text
    for i = 1, (pos or self.pos) - 1 do
        if byte(text, i) == 10 then
            line, col = line + 1, 1
        else
            col = col + 1
        end
    end
    return line, col
end

function Lexer:error(message, pos)
    local line, col = self:where(pos)
    error(format("%s:%d:%d: %s", self.name, line, col, message), 0)
end

function Lexer:skip()
    local text = self.text
    while true do
        local _, e = find(text, "^%s+", self.pos)
        if e then self.pos = e + 1 end
        if find(text, "^//", self.pos) then
            local _, le = find(text, "\n", self.pos, true)
            self.pos = le and le + 1 or #text + 1
        elseif find(text, "^/%*", self.pos) then
            local _, ce = find(text, "*/", self.pos + 2, true)
            if not ce then self:error("unfinished comment") end
            self.pos = ce + 1
        else
            return
        end
    end
end

function Lexer:peek()
    self:skip()
    local text, pos = self.text, self.pos
    if pos > #text then return "eof" end
    local c = sub(text, pos, pos)
    if find(c, "[%a_]") then
        local s, e = find(text, "^[%w_%.]+", pos)
        return "ident", sub(text, s, e), e + 1
    elseif find(c, "[%d%-%+]") or (c == "." and find(text, "^%.%d", pos)) then
        local s, e = find(text, "^[%-%+]?[%w%.]+", pos)
        local t = sub(text, s, e)
        -- exponents carry their own sign: 1e-5
        local _, ee = find(text, "^[eE][%-%+]%d+", e + 1)
        if ee and find(t, "^[%-%+]?%d[%d%.]*[eE]$") then
            t = sub(text, s, ee)
            e = ee
        end
        return "number", t, e + 1
    elseif c == '"' or c == "'" then
        local parts, i = {}, pos + 1
        while true do
            local d = sub(text, i, i)
            if d == "" or d == "\n" then self:error("unfinished string", pos) end
            if d == c then break end
            if d == "\\" then
                local n = sub(text, i + 1, i + 1)
                local simple = { n = "\n", t = "\t", r = "\r", a = "\a", b = "\b", f = "\f", v = "\v",
                    ["\\"] = "\\", ["'"] = "'", ['"'] = '"', ["?"] = "?" }
                if simple[n] then
                    parts[#parts + 1] = simple[n]
                    i = i + 2
                elseif n == "x" or n == "X" then
                    local hs, he = find(text, "^%x%x?", i + 2)
                    if not hs then self:error("bad hexadecimal escape", i) end
                    parts[#parts + 1] = string.char(tonumber(sub(text, hs, he), 16))
                    i = he + 1
                elseif find(n, "%d") then
                    local os_, oe = find(text, "^[0-7][0-7]?[0-7]?", i + 1)
                    parts[#parts + 1] = string.char(tonumber(sub(text, os_, oe), 8) % 256)
                    i = oe + 1
                else
                    self:error("bad escape '\\" .. n .. "'", i)
                end
            else
                local s, e = find(text, '^[^\\\n' .. c .. ']+', i)
                parts[#parts + 1] = sub(text, s, e)
                i = e + 1
            end
        end
        return "string", concat(parts), i + 1
    else
        return "symbol", c, pos + 1
    end
end

function Lexer:next()
    local kind, value, after = self:peek()
    if kind == "eof" then return kind end
    self.pos = after
    return kind, value
end

function Lexer:test(symbol)
    local kind, value, after = self:peek()
    if (kind == "symbol" or kind == "ident") and value == symbol then
        self.pos = after
        return true
    end
    return false
end

function Lexer:expect(symbol)
    if not self:test(symbol) then
        local _, value = self:peek()
        self:error(format("'%s' expected, got '%s'", symbol, tostring(value or "end of file")))
    end
end

function Lexer:ident(what)
    local kind, value = self:peek()
    if kind ~= "ident" then
        self:error(format("%s expected, got '%s'", what or "name", tostring(value or "end of file")))
    end
    self:next()
    return value
end

function Lexer:typeName()
    if self:test(".") then
        return "." .. self:ident("type name")
    end
    return self:ident("type name")
end

function Lexer:integer(what)
    local kind, value = self:peek()
    local n = kind == "number" and math.tointeger(tonumber(value))
    if not n then
        self:error(format("%s expected, got '%s'", what or "integer", tostring(value or "end of file")))
    end
    self:next()
    return n
end

function Lexer:string()
    local kind, value = self:next()
    if kind ~= "string" then self:error("string expected") end
    -- adjacent strings join, as in C
    while true do
        local k, v = self:peek()
        if k ~= "string" then break end
        self:next()
        value = value .. v
    end
    return value
end

-- Option values: a constant, or an aggregate in braces that is skipped.
function Lexer:constant()
    local kind, value = self:peek()
    if kind == "string" then return self:string() end
    if kind == "symbol" and value == "{" then
        local depth = 0
        repeat
            local k, v = self:next()
            if k == "eof" then self:error("unfinished option value") end
            if v == "{" then depth = depth + 1 elseif v == "}" then depth = depth - 1 end
        until depth == 0
        return nil
    end
    if kind == "eof" then self:error("option value expected") end
    self:next()
    return value
end

function Lexer:optionName()
    local parts = {}
    repeat
        if self:test("(") then
            parts[#parts + 1] = "(" .. self:ident("option name") .. ")"
            self:expect(")")
        else
            parts[#parts + 1] = self:ident("option name")
        end
    until not self:test(".")
    return concat(parts, ".")
end

-- Parser -----------------------------------------------------------------------------------------

local Parser = {}
Parser.__index = Parser

local function camel(name)
    return (name:gsub("^%l", string.upper):gsub("_(%w)", string.upper))
end

local function jsonName(name)
    return (name:gsub("_(%w)", string.upper))
end

function Parser:fieldOptions(lex, field)
    if not lex:test("[") then return end
    repeat
        local name = lex:optionName()
        lex:expect("=")
        local value = lex:constant()
        if name == "default" then
            field.default_value = value
        elseif name == "packed" then
            field.options = { packed = value == "true" }
        end
    until not lex:test(",")
    lex:expect("]")
end

function Parser:field(lex, message, label, typeName, oneofIndex)
    local name = lex:ident("field name")
    lex:expect("=")
    local number = lex:integer("field number")
    local field = { name = name, number = number, json_name = jsonName(name) }
    if label == "optional" and self.syntax == "proto3" and not oneofIndex then
        field.label = 1
        field.proto3_optional = true
        message.oneof_decl = message.oneof_decl or {}
        message.oneof_decl[#message.oneof_decl + 1] = { name = "_" .. name }
        field.oneof_index = #message.oneof_decl - 1
    else
        field.label = LABELS[label or "optional"]
    end
    if oneofIndex then field.oneof_index = oneofIndex end
    if TYPES[typeName] and typeName ~= "group" and typeName ~= "message" and typeName ~= "enum" then
        field.type = TYPES[typeName]
    else
        field.type_name = typeName
    end
    self:fieldOptions(lex, field)
    lex:expect(";")
    message.field = message.field or {}
    message.field[#message.field + 1] = field
    return field
end

function Parser:mapField(lex, message)
    lex:expect("<")
    local keyType = lex:ident("map key type")
    if not MAP_KEYS[keyType] then lex:error("invalid map key type '" .. keyType .. "'") end
    lex:expect(",")
    local valueType = lex:typeName()
    lex:expect(">")
    local name = lex:ident("field name")
    lex:expect("=")
    local number = lex:integer("field number")
    local entryName = camel(name) .. "Entry"
    local entry = {
        name = entryName,
        options = { map_entry = true },
        field = {
            { name = "key", number = 1, label = 1, json_name = "key" },
            { name = "value", number = 2, label = 1, json_name = "value" },
        },
    }
    entry.field[1].type = TYPES[keyType]
    if TYPES[valueType] and valueType ~= "group" and valueType ~= "message" and valueType ~= "enum" then
        entry.field[2].type = TYPES[valueType]
    else
        entry.field[2].type_name = valueType
    end
    message.nested_type = message.nested_type or {}
    message.nested_type[#message.nested_type + 1] = entry
    local field = { name = name, number = number, label = 3, type_name = entryName, json_name = jsonName(name) }
    self:fieldOptions(lex, field)
    lex:expect(";")
    message.field = message.field or {}
    message.field[#message.field + 1] = field
end

function Parser:skipStatement(lex)
    -- reserved, extensions: up to the semicolon
    repeat
        local kind = lex:next()
        if kind == "eof" then lex:error("';' expected") end
    until lex.text:sub(lex.pos - 1, lex.pos - 1) == ";"
end

function Parser:skipBlock(lex)
    lex:expect("{")
    local depth = 1
    while depth > 0 do
        local kind, value = lex:next()
        if kind == "eof" then lex:error("'}' expected") end
        if value == "{" then depth = depth + 1 elseif value == "}" then depth = depth - 1 end
    end
end

function Parser:enum(lex)
    local enum = { name = lex:ident("enum name"), value = {} }
    lex:expect("{")
    while not lex:test("}") do
        if lex:test(";") then
        elseif lex:test("option") then
            lex:optionName()
            lex:expect("=")
            lex:constant()
            lex:expect(";")
        elseif lex:test("reserved") then
            self:skipStatement(lex)
        else
            local name = lex:ident("enum value name")
            lex:expect("=")
            local number = lex:integer("enum value")
            if lex:test("[") then
                repeat
                    lex:optionName()
                    lex:expect("=")
                    lex:constant()
                until not lex:test(",")
                lex:expect("]")
            end
            lex:expect(";")
            enum.value[#enum.value + 1] = { name = name, number = number }
        end
    end
    return enum
end

function Parser:message(lex)
    local message = { name = lex:ident("message name") }
    self:messageBody(lex, message)
    return message
end

function Parser:messageBody(lex, message)
    lex:expect("{")
    while not lex:test("}") do
        local kind, word = lex:peek()
        if kind == "eof" then lex:error("'}' expected") end
        if lex:test(";") then
        elseif lex:test("message") then
            message.nested_type = message.nested_type or {}
            message.nested_type[#message.nested_type + 1] = self:message(lex)
        elseif lex:test("enum") then
            message.enum_type = message.enum_type or {}
            message.enum_type[#message.enum_type + 1] = self:enum(lex)
        elseif lex:test("option") then
            lex:optionName()
            lex:expect("=")
            lex:constant()
            lex:expect(";")
        elseif lex:test("reserved") or lex:test("extensions") then
            self:skipStatement(lex)
        elseif lex:test("extend") then
            lex:ident("extended type")
            self:skipBlock(lex)
        elseif lex:test("oneof") then
            message.oneof_decl = message.oneof_decl or {}
            message.oneof_decl[#message.oneof_decl + 1] = { name = lex:ident("oneof name") }
            local index = #message.oneof_decl - 1
            lex:expect("{")
            while not lex:test("}") do
                if lex:test("option") then
                    lex:optionName()
                    lex:expect("=")
                    lex:constant()
                    lex:expect(";")
                elseif not lex:test(";") then
                    self:field(lex, message, nil, lex:typeName(), index)
                end
            end
        elseif lex:test("map") then
            self:mapField(lex, message)
        elseif kind == "ident" and LABELS[word] then
            lex:next()
            self:field(lex, message, word, lex:typeName())
        elseif kind == "ident" then
            if self.syntax ~= "proto3" then
                lex:error("expected 'required', 'optional', or 'repeated' label")
            end
            self:field(lex, message, nil, lex:typeName())
        else
            lex:error("unexpected '" .. tostring(word) .. "' in message")
        end
    end
end

function Parser:file(text, name)
    local lex = newLexer(text, name)
    local file = { name = name, syntax = "proto2", message_type = {}, enum_type = {}, dependency = {} }
    self.syntax = "proto2"
    local imports = {}
    while true do
        local kind = lex:peek()
        if kind == "eof" then break end
        if lex:test(";") then
        elseif lex:test("syntax") then
            lex:expect("=")
            local syntax = lex:string()
            if syntax ~= "proto2" and syntax ~= "proto3" then lex:error("unknown syntax '" .. syntax .. "'") end
            self.syntax = syntax
            file.syntax = syntax
            lex:expect(";")
        elseif lex:test("package") then
            file.package = lex:ident("package name")
            lex:expect(";")
        elseif lex:test("import") then
            if not lex:test("public") then lex:test("weak") end
            local path = lex:string()
            file.dependency[#file.dependency + 1] = path
            imports[#imports + 1] = path
            lex:expect(";")
        elseif lex:test("option") then
            lex:optionName()
            lex:expect("=")
            lex:constant()
            lex:expect(";")
        elseif lex:test("message") then
            file.message_type[#file.message_type + 1] = self:message(lex)
        elseif lex:test("enum") then
            file.enum_type[#file.enum_type + 1] = self:enum(lex)
        elseif lex:test("service") or lex:test("extend") then
            lex:ident("name")
            self:skipBlock(lex)
        else
            local _, value = lex:peek()
            lex:error("unexpected '" .. tostring(value) .. "'")
        end
    end
    if file.syntax == "proto2" then file.syntax = nil end
    return file, imports
end

-- Type resolution --------------------------------------------------------------------------------

local function collect(names, scope, messages, enums)
    for _, message in ipairs(messages or {}) do
        local full = scope .. "." .. message.name
        names[full] = "message"
        collect(names, full, message.nested_type, message.enum_type)
    end
    for _, enum in ipairs(enums or {}) do
        names[scope .. "." .. enum.name] = "enum"
    end
end

local function kindOf(names, full)
    if names[full] then return names[full] end
    local _, _, kind = pb.type(full)
    if kind == "enum" then return "enum" end
    if kind then return "message" end
end

local function resolveName(names, scope, name, lex, unknown)
    if name:sub(1, 1) == "." then
        local kind = kindOf(names, name)
        if kind then return name, kind end
    else
        local first = name:match("^[^%.]+")
        local s = scope
        while true do
            local candidate = s .. "." .. first
            if kindOf(names, candidate) then
                local full = s .. "." .. name
                local kind = kindOf(names, full)
                if kind then return full, kind end
            end
            if s == "" then break end
            s = s:match("^(.*)%.[^%.]*$") or ""
        end
    end
    if unknown then
        local full, kind = unknown(name)
        if full then return full, kind or "message" end
    end
    error(format("%s: unknown type '%s'", lex, name), 0)
end

local function resolve(names, scope, messages, fileName, unknown)
    for _, message in ipairs(messages or {}) do
        local full = scope .. "." .. message.name
        for _, field in ipairs(message.field or {}) do
            if field.type_name then
                local resolved, kind = resolveName(names, full, field.type_name, fileName, unknown)
                field.type_name = resolved
                field.type = kind == "enum" and TYPES.enum or TYPES.message
            end
        end
        resolve(names, full, message.nested_type, fileName, unknown)
    end
end

-- Compiler objects -------------------------------------------------------------------------------

local Compiler = {}
Compiler.__index = Compiler

local function new()
    return setmetatable({ loaded = {}, paths = {}, include_imports = false }, Compiler)
end

function Compiler:addpath(path)
    self.paths[#self.paths + 1] = path
end

function Compiler:readImport(path)
    local candidates = { path }
    for _, prefix in ipairs(self.paths) do
        candidates[#candidates + 1] = prefix:gsub("[/\\]$", "") .. "/" .. path
    end
    for _, candidate in ipairs(candidates) do
        local text = pbio.read(candidate)
        if text then return text end
    end
    if self.unknown_import then
        return self.unknown_import(self, path)
    end
    error(format("protoc: cannot open import '%s'", path), 0)
end

-- Parses a file and, depth first, the imports it names; returns the files in dependency order.
function Compiler:parseAll(text, name, files, seen)
    local file, imports = setmetatable({}, Parser):file(text, name)
    for _, path in ipairs(imports) do
        if not seen[path] and not self.loaded[path] then
            seen[path] = true
            local imported = self:readImport(path)
            if imported ~= true and imported then
                self:parseAll(imported, path, files, seen)
            end
        end
    end
    files[#files + 1] = file
    return files
end

function Compiler:parse(text, name)
    if type(text) ~= "string" then error("protoc: proto text expected", 2) end
    name = name or "<input>"
    local files = self:parseAll(text, name, {}, { [name] = true })
    local names = {}
    for _, file in ipairs(files) do
        collect(names, file.package and ("." .. file.package) or "", file.message_type, file.enum_type)
    end
    local unknown = self.unknown_type and function(typeName) return self.unknown_type(self, typeName) end
    for _, file in ipairs(files) do
        resolve(names, file.package and ("." .. file.package) or "", file.message_type, file.name, unknown)
    end
    return files[#files], files
end

function Compiler:compile(text, name)
    local main, files = self:parse(text, name)
    local set = self.include_imports and files or { main }
    return encodeDescriptor { file = set }, files
end

function Compiler:load(text, name)
    local bytes, files = self:compile(text, name)
    if not self.include_imports then
        -- imported files are loaded first, each once
        for i = 1, #files - 1 do
            if not self.loaded[files[i].name] then
                assert(pb.load(encodeDescriptor { file = { files[i] } }))
                self.loaded[files[i].name] = true
            end
        end
    end
    local ok, message = pb.load(bytes)
    if not ok then error("protoc: " .. tostring(message), 2) end
    self.loaded[name or "<input>"] = true
    return true
end

local function readFile(self, name)
    local text = pbio.read(name)
    if not text then error(format("protoc: cannot open '%s'", name), 3) end
    return text
end

function Compiler:parsefile(name) return self:parse(readFile(self, name), name) end
function Compiler:compilefile(name) return self:compile(readFile(self, name), name) end
function Compiler:loadfile(name) return self:load(readFile(self, name), name) end

-- The module is itself a compiler, so protoc:load(text) works without new().
local module = new()
module.new = new
module.reload = function()
    module.loaded = {}
end
return module
