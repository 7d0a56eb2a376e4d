-- Turns what a case returns (or the error it raises) into one line of text, the same on every Lua:
-- tables by sorted keys, floats exactly, no addresses. Both the reference interpreter and our machine
-- run each case through this, so two lines compare equal exactly when the results do.
local describe

local function key_order(a, b)
  return a[1] < b[1]
end

local function describe_table(t, seen, depth)
  if seen[t] then return "<cycle>" end
  if depth > 8 then return "<deep>" end
  seen[t] = true
  local entries = {}
  for k, v in next, t do
    entries[#entries + 1] = { describe(k, seen, depth + 1), describe(v, seen, depth + 1) }
  end
  table.sort(entries, key_order)
  local parts = {}
  for i, e in ipairs(entries) do parts[i] = e[1] .. "=" .. e[2] end
  seen[t] = nil
  return "{" .. table.concat(parts, ",") .. "}"
end

function describe(v, seen, depth)
  local kind = type(v)
  if kind == "string" then
    return (string.format("%q", v):gsub("\n", "n"))
  elseif kind == "number" then
    if math.type(v) == "integer" then return tostring(v) end
    if v ~= v then return "nan" end
    if v == math.huge then return "inf" end
    if v == -math.huge then return "-inf" end
    return "f" .. string.format("%.17g", v)
  elseif kind == "table" then
    return describe_table(v, seen or {}, depth or 0)
  elseif kind == "nil" or kind == "boolean" then
    return tostring(v)
  else
    return "<" .. kind .. ">"
  end
end

local function describe_results(ok, ...)
  local parts = { ok and "ok" or "error" }
  for i = 1, select("#", ...) do
    parts[#parts + 1] = describe((select(i, ...)))
  end
  return table.concat(parts, " ")
end

-- Runs one case's code as a chunk named "=case" and returns its one-line description.
function run_case(code)
  local chunk, message = load(code, "=case", "t")
  if not chunk then return "compile " .. describe(message) end
  return describe_results(pcall(chunk))
end
