-- protoc: compiles .proto text (proto2 and proto3) into a binary descriptor set and loads it into pb, as
-- lua-protobuf's protoc does. The host hands in the encoder of descriptor tables and the descriptor format's own
-- schema; imports are read through pb.io.read, that is, from the game's script bundles like every other script
-- file, or from files loaded before under the imported name.
local encodeDescriptor, descriptorSchema = ...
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

-- A type name and where it stands, for the message of a type that does not resolve.
function Lexer:typeName()
    self:skip()
    local at = self.pos
    local name
    if self:test(".") then
        name = "." .. self:ident("type name")
    else
        name = self:ident("type name")
    end
    if name == "group" then
        self:skip()
        self:error("invalid type name: group")
    end
    return name, at
end

-- A leading 0 makes an octal integer, as in C.
local function integerValue(text)
    local sign, digits = text:match("^([%-%+]?)(0[0-7]+)$")
    if digits then
        local n = tonumber(digits, 8)
        return sign == "-" and -n or n
    end
    return math.tointeger(tonumber(text))
end

function Lexer:integer(what)
    local kind, value = self:peek()
    local n = kind == "number" and integerValue(value)
    if not n then
        self:error("integer expected")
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

local function list(t, key)
    local items = t[key]
    if not items then
        items = {}
        t[key] = items
    end
    return items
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

-- Reads "name = number [options];" of a field whose label and type were read; returns the field table.
function Parser:field(lex, label, typeName, at, oneofIndex)
    local name = lex:ident("field name")
    lex:expect("=")
    local number = lex:integer("field number")
    local field = { name = name, number = number }
    if label == "optional" and self.syntax == "proto3" and not oneofIndex then
        field.label = 1
        field.proto3_optional = true
    else
        field.label = LABELS[label or "optional"]
    end
    if oneofIndex then field.oneof_index = oneofIndex end
    if TYPES[typeName] and typeName ~= "message" and typeName ~= "enum" then
        field.type = TYPES[typeName]
    else
        field.type_name = typeName
        self.references[field] = { at = at, lex = lex }
    end
    self:fieldOptions(lex, field)
    lex:expect(";")
    return field
end

-- proto3 fields that the original makes a oneof of their own ("_name") to give them presence.
function Parser:addField(message, field)
    if field.proto3_optional then
        local oneofs = list(message, "oneof_decl")
        oneofs[#oneofs + 1] = { name = "_" .. field.name }
        field.oneof_index = #oneofs - 1
    end
    local fields = list(message, "field")
    fields[#fields + 1] = field
end

function Parser:mapField(lex, message)
    lex:expect("<")
    local keyType = lex:ident("map key type")
    if not MAP_KEYS[keyType] then lex:error("invalid map key type '" .. keyType .. "'") end
    lex:expect(",")
    local valueType, at = lex:typeName()
    lex:expect(">")
    local name = lex:ident("field name")
    lex:expect("=")
    local number = lex:integer("field number")
    local entryName = camel(name) .. "Entry"
    local entry = {
        name = entryName,
        options = { map_entry = true },
        field = {
            { name = "key", number = 1, label = 1 },
            { name = "value", number = 2, label = 1 },
        },
    }
    entry.field[1].type = TYPES[keyType]
    if TYPES[valueType] and valueType ~= "message" and valueType ~= "enum" then
        entry.field[2].type = TYPES[valueType]
    else
        entry.field[2].type_name = valueType
        self.references[entry.field[2]] = { at = at, lex = lex }
    end
    local nested = list(message, "nested_type")
    nested[#nested + 1] = entry
    local field = { name = name, number = number, label = 3, type_name = entryName }
    self.references[field] = { at = at, lex = lex }
    self:fieldOptions(lex, field)
    lex:expect(";")
    self:addField(message, field)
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

function Parser:option(lex)
    lex:optionName()
    lex:expect("=")
    lex:constant()
    lex:expect(";")
end

function Parser:enum(lex)
    local enum = { name = lex:ident("enum name"), value = {} }
    self:define(lex, enum.name)
    lex:expect("{")
    while not lex:test("}") do
        if lex:test(";") then
        elseif lex:test("option") then
            self:option(lex)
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

-- extend Type { fields }: the fields go to the scope's extensions, naming the type they extend.
function Parser:extend(lex, scope)
    local extendee, at = lex:typeName()
    lex:expect("{")
    while not lex:test("}") do
        local kind, word = lex:peek()
        if kind == "eof" then lex:error("'}' expected") end
        if not lex:test(";") then
            local label
            if kind == "ident" and LABELS[word] then
                lex:next()
                label = word
            end
            local typeName, typeAt = lex:typeName()
            local field = self:field(lex, label, typeName, typeAt)
            field.extendee = extendee
            self.extendees[field] = { at = at, lex = lex }
            local extensions = list(scope, "extension")
            extensions[#extensions + 1] = field
        end
    end
end

-- Notes a type's full name in the compiler's type map; a compiler defines each name once.
function Parser:define(lex, name)
    local full = self.scope .. "." .. name
    if self.typemap[full] then
        lex:skip()
        lex:error(format("type %s already defined", full))
    end
    self.typemap[full] = true
    return full
end

function Parser:message(lex)
    local message = { name = lex:ident("message name") }
    local outer = self.scope
    self.scope = self:define(lex, message.name)
    self:messageBody(lex, message)
    self.scope = outer
    return message
end

function Parser:messageBody(lex, message)
    lex:expect("{")
    while not lex:test("}") do
        local kind, word = lex:peek()
        if kind == "eof" then lex:error("type name expected") end
        if lex:test(";") then
        elseif lex:test("message") then
            local nested = list(message, "nested_type")
            nested[#nested + 1] = self:message(lex)
        elseif lex:test("enum") then
            local enums = list(message, "enum_type")
            enums[#enums + 1] = self:enum(lex)
        elseif lex:test("option") then
            self:option(lex)
        elseif lex:test("reserved") or lex:test("extensions") then
            self:skipStatement(lex)
        elseif lex:test("extend") then
            self:extend(lex, message)
        elseif lex:test("oneof") then
            local oneofs = list(message, "oneof_decl")
            oneofs[#oneofs + 1] = { name = lex:ident("oneof name") }
            local index = #oneofs - 1
            lex:expect("{")
            while not lex:test("}") do
                if lex:test("option") then
                    self:option(lex)
                elseif not lex:test(";") then
                    local typeName, at = lex:typeName()
                    self:addField(message, self:field(lex, nil, typeName, at, index))
                end
            end
        elseif lex:test("map") then
            self:mapField(lex, message)
        elseif kind == "ident" and LABELS[word] then
            lex:next()
            local typeName, at = lex:typeName()
            self:addField(message, self:field(lex, word, typeName, at))
        elseif kind == "ident" or (kind == "symbol" and word == ".") then
            local typeName, at = lex:typeName()
            if self.syntax ~= "proto3" then
                lex:skip()
                lex:error("proto2 disallow missing label")
            end
            self:addField(message, self:field(lex, nil, typeName, at))
        else
            lex:error("unexpected '" .. tostring(word) .. "' in message")
        end
    end
end

-- The file's descriptor table (lists only where they have items, no syntax for proto2) and its imports.
function Parser:file(text, name)
    local lex = newLexer(text, name)
    local file = { name = name }
    self.syntax = "proto2"
    self.scope = ""
    self.references, self.extendees = {}, {}
    local imports = {}
    while true do
        local kind = lex:peek()
        if kind == "eof" then break end
        if lex:test(";") then
        elseif lex:test("syntax") then
            lex:expect("=")
            local syntax = lex:string()
            self.syntax = syntax
            file.syntax = syntax
            lex:expect(";")
        elseif lex:test("package") then
            file.package = lex:ident("package name")
            self.scope = "." .. file.package
            lex:expect(";")
        elseif lex:test("import") then
            if not lex:test("public") then lex:test("weak") end
            local path = lex:string()
            local dependencies = list(file, "dependency")
            dependencies[#dependencies + 1] = path
            -- The original lists every import as public, by its index.
            local public = list(file, "public_dependency")
            public[#public + 1] = #dependencies - 1
            imports[#imports + 1] = path
            lex:expect(";")
        elseif lex:test("option") then
            self:option(lex)
        elseif lex:test("message") then
            local messages = list(file, "message_type")
            messages[#messages + 1] = self:message(lex)
        elseif lex:test("enum") then
            local enums = list(file, "enum_type")
            enums[#enums + 1] = self:enum(lex)
        elseif lex:test("extend") then
            self:extend(lex, file)
        elseif lex:test("service") then
            lex:ident("name")
            self:skipBlock(lex)
        else
            local _, value = lex:peek()
            lex:error("unexpected '" .. tostring(value) .. "'")
        end
    end
    if file.syntax == "proto2" then file.syntax = nil end
    return file, imports, self.references, self.extendees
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

-- Packages (and every prefix of one) are scopes a relative name may start in, as types are.
local function collectPackage(names, package)
    local scope = ""
    for part in (package or ""):gmatch("[^%.]+") do
        scope = scope .. "." .. part
        names[scope] = names[scope] or "package"
    end
end

local function kindOf(names, full)
    local known = names[full]
    if known and known ~= "package" then return known end
    local _, _, kind = pb.type(full)
    if kind == "enum" then return "enum" end
    if kind then return "message" end
    return known
end

local function findName(names, scope, name)
    if name:sub(1, 1) == "." then
        local kind = kindOf(names, name)
        if kind and kind ~= "package" then return name, kind end
        return nil
    end
    local first = name:match("^[^%.]+")
    local s = scope
    while true do
        if kindOf(names, s .. "." .. first) then
            local full = s .. "." .. name
            local kind = kindOf(names, full)
            if kind and kind ~= "package" then return full, kind end
        end
        if s == "" then return nil end
        s = s:match("^(.*)%.[^%.]*$") or ""
    end
end

local function where(reference)
    local line, col = reference.lex:where(reference.at)
    return format("%s:%d:%d: ", reference.lex.name, line, col)
end

-- Gives every field that names a type the type's full name and kind: unknown_type (a function, or true to
-- take the name as a message type's) decides for names that resolve to nothing.
local function resolveField(self, names, scope, field, reference)
    local full, kind = findName(names, scope, field.type_name)
    if not full and self.unknown_type then
        if type(self.unknown_type) == "function" then
            full, kind = self.unknown_type(self, field.type_name)
        else
            full, kind = field.type_name:sub(1, 1) == "." and field.type_name or "." .. field.type_name, "message"
        end
    end
    if not full then
        error(format("%sunknown type '%s'", reference and where(reference) or "", field.type_name), 0)
    end
    field.type_name = full
    field.type = kind == "enum" and TYPES.enum or TYPES.message
end

local function resolveMessages(self, names, scope, messages, references)
    for _, message in ipairs(messages or {}) do
        local full = scope .. "." .. message.name
        for _, field in ipairs(message.field or {}) do
            if field.type_name then resolveField(self, names, full, field, references[field]) end
        end
        for _, field in ipairs(message.extension or {}) do
            if field.type_name then resolveField(self, names, full, field, references[field]) end
        end
        resolveMessages(self, names, full, message.nested_type, references)
    end
end

local function resolveExtensions(names, scope, holder, extendees)
    for _, field in ipairs(holder.extension or {}) do
        local full = findName(names, scope, field.extendee)
        if not full then
            error(format("%sunknown type '%s'", extendees[field] and where(extendees[field]) or "", field.extendee), 0)
        end
        field.extendee = full
    end
    for _, message in ipairs(holder.nested_type or holder.message_type or {}) do
        resolveExtensions(names, scope .. "." .. message.name, message, extendees)
    end
end

-- Compiler objects -------------------------------------------------------------------------------

local Compiler = { __name = "protoc" }
Compiler.__index = Compiler

local function new()
    return setmetatable({ loaded = {}, paths = {}, typemap = {} }, Compiler)
end

function Compiler.new() return new() end

function Compiler:addpath(path)
    self.paths[#self.paths + 1] = path
end

function Compiler:reset()
    self.loaded, self.typemap = {}, {}
end

function Compiler:error(message)
    error(message, 2)
end

-- The text of an import: from the search paths through pb.io.read, else unknown_import decides (true: go on
-- without it; a function: called with the name).
local function readImport(self, path)
    local candidates = { path }
    for _, prefix in ipairs(self.paths) do
        candidates[#candidates + 1] = prefix:gsub("[/\\]$", "") .. "/" .. path
    end
    local missing = {}
    for _, candidate in ipairs(candidates) do
        local ok, text = pcall(pbio.read, candidate)
        if ok and text then return text end
        missing[#missing + 1] = format("\n\t%s: No such file or directory", candidate)
    end
    if type(self.unknown_import) == "function" then
        self.unknown_import(self, path)
        return nil
    elseif self.unknown_import then
        return nil
    end
    error(format("module load error: %s%s", path, concat(missing)), 0)
end

-- Parses a file and, depth first, the imports it names that were not loaded before; returns the files in
-- dependency order (loaded ones included, parsed once) with the references to resolve.
local function parseAll(self, text, name, files, seen)
    local file, imports, references, extendees = setmetatable({ typemap = self.typemap }, Parser):file(text, name)
    for _, path in ipairs(imports) do
        if not seen[path] then
            seen[path] = true
            local loaded = self.loaded[path]
            if type(loaded) == "table" then
                files[#files + 1] = { file = loaded, references = {}, extendees = {} }
            else
                local imported = readImport(self, path)
                if imported then
                    parseAll(self, imported, path, files, seen)
                end
            end
        end
    end
    files[#files + 1] = { file = file, references = references, extendees = extendees }
    return files
end

function Compiler:resolve(entries)
    local names = {}
    for name in pb.types() do
        collectPackage(names, name:match("^%.(.*)%.[^%.]+$"))
    end
    for _, loaded in pairs(self.loaded) do
        if type(loaded) == "table" then
            collectPackage(names, loaded.package)
            collect(names, loaded.package and ("." .. loaded.package) or "", loaded.message_type, loaded.enum_type)
        end
    end
    for _, entry in ipairs(entries) do
        local file = entry.file
        collectPackage(names, file.package)
        collect(names, file.package and ("." .. file.package) or "", file.message_type, file.enum_type)
    end
    for _, entry in ipairs(entries) do
        local file, scope = entry.file, entry.file.package and ("." .. entry.file.package) or ""
        if not entry.resolved then
            resolveMessages(self, names, scope, file.message_type, entry.references)
            for _, field in ipairs(file.extension or {}) do
                if field.type_name then resolveField(self, names, scope, field, entry.references[field]) end
            end
            resolveExtensions(names, scope, file, entry.extendees)
        end
    end
end

local function parseEntries(self, text, name)
    if type(text) ~= "string" then error("protoc: proto text expected", 3) end
    name = name or "<input>"
    local entries = parseAll(self, text, name, {}, { [name] = true })
    self:resolve(entries)
    return entries
end

function Compiler:parse(text, name)
    local entries = parseEntries(self, text, name)
    return entries[#entries].file
end

function Compiler:compile(text, name)
    local entries = parseEntries(self, text, name)
    local set = {}
    if self.include_imports then
        for i, entry in ipairs(entries) do set[i] = entry.file end
    else
        set[1] = entries[#entries].file
    end
    return encodeDescriptor { file = set }
end

-- Compiles and loads into pb the file and its imports not loaded before; gives what pb.load gives.
function Compiler:load(text, name)
    name = name or "<input>"
    local entries = parseEntries(self, text, name)
    for i = 1, #entries - 1 do
        local file = entries[i].file
        if self.loaded[file.name] == nil then
            assert(pb.load(encodeDescriptor { file = { file } }))
            self.loaded[file.name] = file
        end
    end
    local file = entries[#entries].file
    local ok, position = pb.load(encodeDescriptor { file = { file } })
    if not ok then error("protoc: " .. tostring(position), 2) end
    self.loaded[name] = file
    return ok, position
end

local function readFile(self, name)
    local text = pbio.read(name)
    if not text then error(format("protoc: cannot open '%s'", name), 3) end
    return text
end

function Compiler:parsefile(name) return self:parse(readFile(self, name), name) end
function Compiler:compilefile(name) return self:compile(readFile(self, name), name) end
function Compiler:loadfile(name) return self:load(readFile(self, name), name) end

-- The descriptor format's own types, in the state current now, so what protoc compiles can be decoded.
function Compiler:reload()
    local schema = setmetatable({ typemap = {} }, Parser):file(descriptorSchema, "google/protobuf/descriptor.proto")
    local entries = { { file = schema, references = {}, extendees = {} } }
    new():resolve(entries)
    assert(pb.load(encodeDescriptor { file = { schema } }))
end

-- The module is the compiler class and its own default compiler, so protoc:load(text) works without new().
Compiler.loaded, Compiler.paths, Compiler.typemap = {}, {}, {}
Compiler:reload()
return Compiler
