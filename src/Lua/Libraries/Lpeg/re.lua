-- re: patterns written as text (the regex-like syntax of PEGs), compiled into lpeg patterns by a
-- recursive-descent parser of our own.
local lpeg = require "lpeg"
local P, R, S, V, C, Cb, Cc, Cmt, Cf, Cg, Cp, Cs, Ct =
    lpeg.P, lpeg.R, lpeg.S, lpeg.V, lpeg.C, lpeg.Cb, lpeg.Cc, lpeg.Cmt, lpeg.Cf, lpeg.Cg, lpeg.Cp, lpeg.Cs, lpeg.Ct
local any = P(1)

local predefined
local cache

local function updatelocale()
    predefined = lpeg.locale()
    predefined.nl = P "\n"
    local short = { a = "alpha", c = "cntrl", d = "digit", g = "graph", l = "lower", p = "punct", s = "space",
        u = "upper", w = "alnum", x = "xdigit" }
    for letter, class in pairs(short) do
        predefined[letter] = predefined[class]
        predefined[letter:upper()] = any - predefined[class]
    end
    cache = setmetatable({}, { __mode = "v" })
end
updatelocale()

local Parser = {}
Parser.__index = Parser

function Parser:fail(message)
    local near = self.text:sub(self.pos, self.pos + 20)
    error(("pattern error near '%s'%s"):format(near, message and (": " .. message) or ""), 0)
end

-- Skips spaces and "--" comments.
function Parser:space()
    while true do
        local _, e = self.text:find("^%s+", self.pos)
        if e then self.pos = e + 1 end
        if self.text:sub(self.pos, self.pos + 1) == "--" then
            local nl = self.text:find("\n", self.pos, true)
            self.pos = nl and nl + 1 or #self.text + 1
        else
            return
        end
    end
end

function Parser:at(literal)
    return self.text:sub(self.pos, self.pos + #literal - 1) == literal
end

function Parser:take(literal)
    if self:at(literal) then
        self.pos = self.pos + #literal
        return true
    end
    return false
end

function Parser:expect(literal)
    if not self:take(literal) then self:fail("'" .. literal .. "' expected") end
end

function Parser:name()
    local s, e = self.text:find("^[%a_][%w_]*", self.pos)
    if not s then return nil end
    self.pos = e + 1
    return self.text:sub(s, e)
end

-- Whether a definition "name <-" starts here (then a sequence ends).
function Parser:definitionAhead()
    local _, e = self.text:find("^[%a_][%w_]*", self.pos)
    if not e then return false end
    local rest = self.text:find("^%s*<%-", e + 1)
    return rest ~= nil
end

function Parser:def(name)
    local value = (self.defs and self.defs[name])
    if value == nil then self:fail("undefined name: " .. name) end
    return value
end

function Parser:expression()
    self:space()
    if self:definitionAhead() then
        return self:grammar()
    end
    local alternative = self:sequence()
    while true do
        self:space()
        if not self:take("/") then break end
        self:space()
        alternative = alternative + self:sequence()
    end
    return alternative
end

function Parser:grammar()
    local rules, first = {}, nil
    self.inGrammar = (self.inGrammar or 0) + 1
    while true do
        self:space()
        if not self:definitionAhead() then break end
        local name = self:name()
        self:space()
        self:expect("<-")
        if rules[name] then self:fail("'" .. name .. "' already defined as a rule") end
        rules[name] = self:expression()
        first = first or name
    end
    self.inGrammar = self.inGrammar - 1
    rules[1] = first
    return P(rules)
end

local stops = { "/", ")", "}", ":}", "~}", "|}", ">" }

function Parser:sequenceEnds()
    if self.pos > #self.text then return true end
    for _, stop in ipairs(stops) do
        if self:at(stop) then return true end
    end
    return self:definitionAhead()
end

function Parser:sequence()
    local sequence = P(true)
    while true do
        self:space()
        if self:sequenceEnds() then return sequence end
        sequence = sequence * self:prefix()
    end
end

function Parser:prefix()
    self:space()
    if self:take("&") then return #self:prefix() end
    if self:take("!") then return -self:prefix() end
    return self:suffix()
end

function Parser:number()
    local s, e = self.text:find("^%d+", self.pos)
    if not s then self:fail("number expected") end
    self.pos = e + 1
    return tonumber(self.text:sub(s, e))
end

function Parser:suffix()
    local p = self:primary()
    while true do
        self:space()
        if self:take("+") then
            p = p ^ 1
        elseif self:take("*") then
            p = p ^ 0
        elseif self:take("?") then
            p = p ^ -1
        elseif self:take("^") then
            if self:take("+") then
                p = p ^ self:number()
            elseif self:take("-") then
                p = p ^ -self:number()
            else
                local n = self:number()
                local exact = P(true)
                for _ = 1, n do exact = exact * p end
                p = exact
            end
        elseif self:take("->") then
            self:space()
            if self:take("{}") then
                p = Ct(p)
            elseif self:at("'") or self:at('"') then
                p = p / self:string()
            elseif self.text:find("^%d", self.pos) then
                p = p / self:number()
            else
                local name = self:name() or self:fail("name expected after '->'")
                p = p / self:def(name)
            end
        elseif self:take("=>") then
            self:space()
            local name = self:name() or self:fail("name expected after '=>'")
            p = Cmt(p, self:def(name))
        elseif self:take("~>") then
            self:space()
            local name = self:name() or self:fail("name expected after '~>'")
            p = Cf(p, self:def(name))
        else
            return p
        end
    end
end

function Parser:string()
    local quote = self.text:sub(self.pos, self.pos)
    local close = self.text:find(quote, self.pos + 1, true)
    if not close then self:fail("unfinished string") end
    local literal = self.text:sub(self.pos + 1, close - 1)
    self.pos = close + 1
    return literal
end

function Parser:defined()
    local name = self:name() or self:fail("name expected after '%'")
    local value = (self.defs and self.defs[name]) or predefined[name]
    if value == nil then self:fail("name '" .. name .. "' undefined") end
    return P(value)
end

function Parser:class()
    local negate = self:take("^")
    local set, first = nil, true
    while first or not self:at("]") do
        if self.pos > #self.text then self:fail("unfinished character class") end
        first = false
        local item
        if self:take("%") then
            item = self:defined()
        else
            local c = self.text:sub(self.pos, self.pos)
            local after = self.text:sub(self.pos + 1, self.pos + 2)
            if after:sub(1, 1) == "-" and after:sub(2, 2) ~= "]" and after:sub(2, 2) ~= "" then
                item = R(c .. after:sub(2, 2))
                self.pos = self.pos + 3
            else
                item = P(c)
                self.pos = self.pos + 1
            end
        end
        set = set and (set + item) or item
    end
    self:expect("]")
    return negate and (any - set) or set
end

function Parser:primary()
    self:space()
    if self:take("(") then
        local p = self:expression()
        self:space()
        self:expect(")")
        return p
    elseif self:at("'") or self:at('"') then
        return P(self:string())
    elseif self:take("[") then
        return self:class()
    elseif self:take("%") then
        return self:defined()
    elseif self:take("{:") then
        local name
        local mark = self.pos
        local candidate = self:name()
        if candidate and self:take(":") then
            name = candidate
        else
            self.pos = mark
        end
        local p = self:expression()
        self:space()
        self:expect(":}")
        return name and Cg(p, name) or Cg(p)
    elseif self:take("=") then
        local name = self:name() or self:fail("name expected after '='")
        return Cmt(Cb(name), function(subject, i, previous)
            if type(previous) ~= "string" then return nil end
            local e = i + #previous
            if subject:sub(i, e - 1) == previous then return e end
            return nil
        end)
    elseif self:take("{}") then
        return Cp()
    elseif self:take("{~") then
        local p = self:expression()
        self:space()
        self:expect("~}")
        return Cs(p)
    elseif self:take("{|") then
        local p = self:expression()
        self:space()
        self:expect("|}")
        return Ct(p)
    elseif self:take("{") then
        local p = self:expression()
        self:space()
        self:expect("}")
        return C(p)
    elseif self:take(".") then
        return any
    elseif self:take("<") then
        local name = self:name() or self:fail("name expected after '<'")
        self:expect(">")
        return self:nonterminal(name)
    else
        local name = self:name()
        if not name then self:fail() end
        return self:nonterminal(name)
    end
end

function Parser:nonterminal(name)
    if (self.inGrammar or 0) == 0 then
        self:fail("rule '" .. name .. "' used outside a grammar")
    end
    return V(name)
end

local function compile(text, defs)
    if lpeg.type(text) then return text end
    local cached = not defs and cache[text]
    if cached then return cached end
    local parser = setmetatable({ text = text, pos = 1, defs = defs }, Parser)
    local pattern = parser:expression()
    parser:space()
    if parser.pos <= #text then parser:fail() end
    if not defs then cache[text] = pattern end
    return pattern
end

local function match(subject, pattern, init)
    return compile(pattern):match(subject, init or 1)
end

local function find(subject, pattern, init)
    local p = compile(pattern)
    local found = P { Cp() * (p / 0) * Cp() + 1 * V(1) }
    local s, e = found:match(subject, init or 1)
    if s then return s, e - 1 end
    return nil
end

local function gsub(subject, pattern, replacement)
    local p = compile(pattern)
    return Cs((p / replacement + 1) ^ 0):match(subject)
end

return {
    compile = compile,
    match = match,
    find = find,
    gsub = gsub,
    updatelocale = updatelocale,
}
