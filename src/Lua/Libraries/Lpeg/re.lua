-- re: patterns written as text in the regex-like syntax of PEGs, following re of LPeg 1.1.0. The syntax
-- is itself an lpeg grammar whose captures build the pattern, so what it accepts, and how it fails, is
-- the original's.
local m = require "lpeg"

local mm = getmetatable(m.P(0))
local error, type, tonumber, setmetatable = error, type, tonumber, setmetatable

local any = m.P(1)

-- Predefined classes, and the patterns compiled so far by match, find and gsub.
local Predef = { nl = m.P "\n" }
local mem, fmem, gmem

local function updatelocale()
  m.locale(Predef)
  Predef.a = Predef.alpha
  Predef.c = Predef.cntrl
  Predef.d = Predef.digit
  Predef.g = Predef.graph
  Predef.l = Predef.lower
  Predef.p = Predef.punct
  Predef.s = Predef.space
  Predef.u = Predef.upper
  Predef.w = Predef.alnum
  Predef.x = Predef.xdigit
  Predef.A = any - Predef.a
  Predef.C = any - Predef.c
  Predef.D = any - Predef.d
  Predef.G = any - Predef.g
  Predef.L = any - Predef.l
  Predef.P = any - Predef.p
  Predef.S = any - Predef.s
  Predef.U = any - Predef.u
  Predef.W = any - Predef.w
  Predef.X = any - Predef.x
  mem = {}
  fmem = {}
  gmem = {}
  local weak = { __mode = "v" }
  setmetatable(mem, weak)
  setmetatable(fmem, weak)
  setmetatable(gmem, weak)
end

updatelocale()

local function patt_error(s, i)
  local msg = (#s < i + 20) and s:sub(i) or s:sub(i, i + 20) .. "..."
  error(("pattern error near '%s'"):format(msg), 0)
end

-- p repeated exactly n times, by doubling.
local function mult(p, n)
  local np = m.P(true)
  while n >= 1 do
    if n % 2 >= 1 then np = np * p end
    p = p * p
    n = n / 2
  end
  return np
end

local function equalcap(s, i, c)
  if type(c) ~= "string" then return nil end
  local e = #c + i
  if s:sub(i, e - 1) == c then return e else return nil end
end

local S = (Predef.space + "--" * (any - Predef.nl) ^ 0) ^ 0

local name = m.R("AZ", "az", "__") * m.R("AZ", "az", "__", "09") ^ 0

local arrow = S * "<-"

local seq_follow = m.P "/" + ")" + "}" + ":}" + "~}" + "|}" + (name * arrow) + -1

name = m.C(name)

-- A name defined by the definitions table given to compile.
local Def = name * m.Carg(1)

local function getdef(id, defs)
  local c = defs and defs[id]
  if not c then error("undefined name: " .. id, 0) end
  return c
end

-- A group of the named definition and the function that applies it, folded in Suffix.
local function defwithfunc(f)
  return m.Cg(Def / getdef * m.Cc(f))
end

local num = m.C(m.R "09" ^ 1) * S / tonumber

local String = "'" * m.C((any - "'") ^ 0) * "'" + '"' * m.C((any - '"') ^ 0) * '"'

local defined = "%" * Def / function(c, Defs)
  local cat = Defs and Defs[c] or Predef[c]
  if not cat then error("name '" .. c .. "' undefined", 0) end
  return cat
end

local Range = m.Cs(any * (m.P "-" / "") * (any - "]")) / m.R

local item = (defined + Range + m.C(any)) / m.P

local Class = "["
  * (m.C(m.P "^" ^ -1))
  * (item * ((item % mm.__add) - "]") ^ 0) / function(c, p) return c == "^" and any - p or p end
  * "]"

local function adddef(t, k, exp)
  if t[k] then
    error("'" .. k .. "' already defined as a rule", 0)
  else
    t[k] = exp
  end
  return t
end

local function firstdef(n, r) return adddef({ n }, n, r) end

local function NT(n, b)
  if not b then
    error("rule '" .. n .. "' used outside a grammar", 0)
  else
    return m.V(n)
  end
end

local exp = m.P { "Exp",
  Exp = S * (m.V "Grammar" + m.V "Seq" * ("/" * S * m.V "Seq" % mm.__add) ^ 0),
  Seq = (m.Cc(m.P "") * (m.V "Prefix" % mm.__mul) ^ 0) * (#seq_follow + patt_error),
  Prefix = "&" * S * m.V "Prefix" / mm.__len
    + "!" * S * m.V "Prefix" / mm.__unm
    + m.V "Suffix",
  Suffix = m.V "Primary" * S * (
    (m.P "+" * m.Cc(1, mm.__pow)
      + m.P "*" * m.Cc(0, mm.__pow)
      + m.P "?" * m.Cc(-1, mm.__pow)
      + "^" * (m.Cg(num * m.Cc(mult)) + m.Cg(m.C(m.S "+-" * m.R "09" ^ 1) * m.Cc(mm.__pow)))
      + "->" * S * (m.Cg((String + num) * m.Cc(mm.__div)) + m.P "{}" * m.Cc(nil, m.Ct) + defwithfunc(mm.__div))
      + "=>" * S * defwithfunc(m.Cmt)
      + ">>" * S * defwithfunc(mm.__mod)
      + "~>" * S * defwithfunc(m.Cf)
    ) % function(a, b, f) return f(a, b) end * S
  ) ^ 0,
  Primary = "(" * m.V "Exp" * ")"
    + String / m.P
    + Class
    + defined
    + "{:" * (name * ":" + m.Cc(nil)) * m.V "Exp" * ":}" / function(n, p) return m.Cg(p, n) end
    + "=" * name / function(n) return m.Cmt(m.Cb(n), equalcap) end
    + m.P "{}" / m.Cp
    + "{~" * m.V "Exp" * "~}" / m.Cs
    + "{|" * m.V "Exp" * "|}" / m.Ct
    + "{" * m.V "Exp" * "}" / m.C
    + m.P "." * m.Cc(any)
    + (name * -arrow + "<" * name * ">") * m.Cb("G") / NT,
  Definition = name * arrow * m.V "Exp",
  Grammar = m.Cg(m.Cc(true), "G") * ((m.V "Definition" / firstdef) * (m.V "Definition" % adddef) ^ 0) / m.P,
}

local pattern = S * m.Cg(m.Cc(false), "G") * exp / m.P * (-any + patt_error)

local function compile(p, defs)
  if m.type(p) == "pattern" then return p end
  local cp = pattern:match(p, 1, defs)
  if not cp then error("incorrect pattern", 3) end
  return cp
end

local function match(s, p, i)
  local cp = mem[p]
  if not cp then
    cp = compile(p)
    mem[p] = cp
  end
  return cp:match(s, i or 1)
end

local function find(s, p, i)
  local cp = fmem[p]
  if not cp then
    cp = compile(p) / 0
    cp = m.P { m.Cp() * cp * m.Cp() + 1 * m.V(1) }
    fmem[p] = cp
  end
  local i, e = cp:match(s, i or 1)
  if i then return i, e - 1 else return i end
end

local function gsub(s, p, rep)
  local g = gmem[p] or {}
  gmem[p] = g
  local cp = g[rep]
  if not cp then
    cp = compile(p)
    cp = m.Cs((cp / rep + 1) ^ 0)
    g[rep] = cp
  end
  return cp:match(s)
end

return {
  compile = compile,
  match = match,
  find = find,
  gsub = gsub,
  updatelocale = updatelocale,
}
