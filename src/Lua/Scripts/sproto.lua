-- sproto: schemas, messages and the request/response packages of a host, on sproto.core.
local core = require "sproto.core"

local sproto = {}
local host = {}

local weak = { __mode = "kv" }
local sproto_mt = { __index = sproto }
local host_mt = { __index = host }

local function wrap(cobj)
    return setmetatable({ __cobj = cobj, __tcache = setmetatable({}, weak), __pcache = setmetatable({}, weak) }, sproto_mt)
end

function sproto.new(bin)
    return wrap(core.newproto(bin))
end

function sproto.sharenew(cobj)
    return wrap(cobj)
end

function sproto.parse(text, name)
    return sproto.new(require("sprotoparser").parse(text, name))
end

function sproto:host(packagename)
    packagename = packagename or "package"
    return setmetatable({
        __proto = self,
        __package = core.querytype(self.__cobj, packagename),
        __session = {},
    }, host_mt)
end

local function querytype(self, typename)
    local v = self.__tcache[typename]
    if not v then
        v = core.querytype(self.__cobj, typename)
        self.__tcache[typename] = v
    end
    return v
end

function sproto:exist_type(typename)
    return (pcall(querytype, self, typename))
end

function sproto:encode(typename, tbl)
    return core.encode(querytype(self, typename), tbl)
end

function sproto:decode(typename, ...)
    return core.decode(querytype(self, typename), ...)
end

function sproto:pencode(typename, tbl)
    return core.pack(core.encode(querytype(self, typename), tbl))
end

function sproto:pdecode(typename, ...)
    return core.decode(querytype(self, typename), core.unpack(...))
end

local function queryproto(self, pname)
    local v = self.__pcache[pname]
    if not v then
        local tag, req, resp = core.protocol(self.__cobj, pname)
        assert(tag, tostring(pname) .. " not found")
        local name = pname
        if math.type(pname) == "integer" then
            name, tag = tag, pname
        end
        v = { request = req, response = resp, name = name, tag = tag }
        self.__pcache[name] = v
        self.__pcache[tag] = v
    end
    return v
end

function sproto:exist_proto(pname)
    return (pcall(queryproto, self, pname))
end

function sproto:request_encode(protoname, tbl)
    local p = queryproto(self, protoname)
    if p.request then
        return core.encode(p.request, tbl), p.tag
    end
    return "", p.tag
end

function sproto:response_encode(protoname, tbl)
    local p = queryproto(self, protoname)
    if type(p.response) == "userdata" then
        return core.encode(p.response, tbl)
    end
    return ""
end

function sproto:request_decode(protoname, ...)
    local p = queryproto(self, protoname)
    if p.request then
        return core.decode(p.request, ...), p.name
    end
    return nil, p.name
end

function sproto:response_decode(protoname, ...)
    local p = queryproto(self, protoname)
    if type(p.response) == "userdata" then
        return core.decode(p.response, ...)
    end
end

sproto.pack = core.pack
sproto.unpack = core.unpack

function sproto:default(typename, which)
    if which == nil then
        return core.default(querytype(self, typename))
    end
    local p = queryproto(self, typename)
    if which == "REQUEST" then
        if p.request then return core.default(p.request) end
    elseif which == "RESPONSE" then
        if type(p.response) == "userdata" then return core.default(p.response) end
    else
        error("Invalid type " .. tostring(which))
    end
end

local function encodeHeader(self, tag, session, ud)
    return core.encode(self.__package, { type = tag, session = session, ud = ud })
end

local function gen_response(self, response, session)
    return function(args, ud)
        local header = encodeHeader(self, nil, session, ud)
        if type(response) == "userdata" then
            return core.pack(header .. core.encode(response, args or {}))
        end
        return core.pack(header)
    end
end

-- "REQUEST", name, request, response function (for a session), ud; or "RESPONSE", session, response, ud.
function host:dispatch(...)
    local bin = core.unpack(...)
    local header, size = core.decode(self.__package, bin)
    local content = bin:sub(size + 1)
    if header.type then
        local proto = queryproto(self.__proto, header.type)
        local result
        if proto.request then
            result = core.decode(proto.request, content)
        end
        if header.session then
            return "REQUEST", proto.name, result, gen_response(self, proto.response, header.session), header.ud
        end
        return "REQUEST", proto.name, result, nil, header.ud
    end
    local session = assert(header.session, "session not found")
    local response = assert(self.__session[session], "Unknown session")
    self.__session[session] = nil
    if response == true then
        return "RESPONSE", session, nil, header.ud
    end
    return "RESPONSE", session, (core.decode(response, content)), header.ud
end

-- A function(name, args, session, ud) that writes requests of the other side's protocols.
function host:attach(sp)
    return function(name, args, session, ud)
        local proto = queryproto(sp, name)
        local header = encodeHeader(self, proto.tag, session, ud)
        if session then
            self.__session[session] = proto.response or true
        end
        if proto.request then
            return core.pack(header .. core.encode(proto.request, args or {}))
        end
        return core.pack(header)
    end
end

return sproto
