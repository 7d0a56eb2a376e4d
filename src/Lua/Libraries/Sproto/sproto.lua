-- sproto: schemas, messages and the request/response packages of a host, on sproto.core.
local core = require "sproto.core"
local assert = assert

local sproto = {}
local host = {}

local weak_mt = { __mode = "kv" }
local sproto_mt = { __index = sproto }
local sproto_nogc = { __index = sproto }
local host_mt = { __index = host }

function sproto_mt:__gc()
    core.deleteproto(self.__cobj)
end

local function wrap(cobj, mt)
    return setmetatable({
        __cobj = cobj,
        __tcache = setmetatable({}, weak_mt),
        __pcache = setmetatable({}, weak_mt),
    }, mt)
end

function sproto.new(bin)
    return wrap(assert(core.newproto(bin)), sproto_mt)
end

-- A schema of another owner (loadproto's): not deleted when this wrapper goes.
function sproto.sharenew(cobj)
    return wrap(cobj, sproto_nogc)
end

function sproto.parse(ptext)
    local parser = require "sprotoparser"
    return sproto.new(parser.parse(ptext))
end

function sproto:host(packagename)
    packagename = packagename or "package"
    return setmetatable({
        __proto = self,
        __package = assert(core.querytype(self.__cobj, packagename), "type package not found"),
        __session = {},
    }, host_mt)
end

local function querytype(self, typename)
    local v = self.__tcache[typename]
    if not v then
        v = assert(core.querytype(self.__cobj, typename), "type not found")
        self.__tcache[typename] = v
    end
    return v
end

function sproto:exist_type(typename)
    if self.__tcache[typename] then
        return true
    end
    return core.querytype(self.__cobj, typename) ~= nil
end

function sproto:encode(typename, tbl)
    local st = querytype(self, typename)
    return core.encode(st, tbl)
end

function sproto:decode(typename, ...)
    local st = querytype(self, typename)
    return core.decode(st, ...)
end

function sproto:pencode(typename, tbl)
    local st = querytype(self, typename)
    return core.pack(core.encode(st, tbl))
end

function sproto:pdecode(typename, ...)
    local st = querytype(self, typename)
    return core.decode(st, core.unpack(...))
end

-- A protocol by name or by tag, cached under both.
local function queryproto(self, pname)
    local v = self.__pcache[pname]
    if not v then
        local tag, req, resp = core.protocol(self.__cobj, pname)
        assert(tag, pname .. " not found")
        if tonumber(pname) then
            pname, tag = tag, pname
        end
        v = { request = req, response = resp, name = pname, tag = tag }
        self.__pcache[pname] = v
        self.__pcache[tag] = v
    end
    return v
end

sproto.queryproto = queryproto

function sproto:exist_proto(pname)
    if self.__pcache[pname] then
        return true
    end
    return core.protocol(self.__cobj, pname) ~= nil
end

function sproto:request_encode(protoname, tbl)
    local p = queryproto(self, protoname)
    local request = p.request
    if request then
        return core.encode(request, tbl), p.tag
    end
    return "", p.tag
end

-- A "response nil" protocol's response is a null handle, which encodes only nil (to "").
function sproto:response_encode(protoname, tbl)
    local p = queryproto(self, protoname)
    local response = p.response
    if response then
        return core.encode(response, tbl)
    end
    return ""
end

function sproto:request_decode(protoname, ...)
    local p = queryproto(self, protoname)
    local request = p.request
    if request then
        return core.decode(request, ...), p.name
    end
    return nil, p.name
end

function sproto:response_decode(protoname, ...)
    local p = queryproto(self, protoname)
    local response = p.response
    if response then
        return core.decode(response, ...)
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
        if p.request then
            return core.default(p.request)
        end
    elseif which == "RESPONSE" then
        if p.response then
            return core.default(p.response)
        end
    else
        error("Invalid type", 0)
    end
end

-- One header table for every package, as decode fills a table it is given.
local header_tmp = {}

local function gen_response(self, response, session)
    return function(args, ud)
        header_tmp.type = nil
        header_tmp.session = session
        header_tmp.ud = ud
        local header = core.encode(self.__package, header_tmp)
        if response then
            local content = core.encode(response, args)
            return core.pack(header .. content)
        end
        return core.pack(header)
    end
end

-- "REQUEST", name, request, response function (for a session), ud; or "RESPONSE", session, response, ud.
function host:dispatch(...)
    local bin = core.unpack(...)
    header_tmp.type = nil
    header_tmp.session = nil
    header_tmp.ud = nil
    local header, size = core.decode(self.__package, bin, header_tmp)
    local content = bin:sub(size + 1)
    if header.type then
        local proto = queryproto(self.__proto, header.type)
        local result
        if proto.request then
            result = core.decode(proto.request, content)
        end
        if header_tmp.session then
            return "REQUEST", proto.name, result, gen_response(self, proto.response, header_tmp.session), header.ud
        end
        return "REQUEST", proto.name, result, nil, header.ud
    end
    local session = assert(header_tmp.session, "session not found")
    local response = assert(self.__session[session], "Unknown session")
    self.__session[session] = nil
    if response == true then
        return "RESPONSE", session, nil, header.ud
    end
    local result = core.decode(response, content)
    return "RESPONSE", session, result, header.ud
end

-- A function(name, args, session, ud) that writes requests of the other side's protocols.
function host:attach(sp)
    return function(name, args, session, ud)
        local proto = queryproto(sp, name)
        header_tmp.type = proto.tag
        header_tmp.session = session
        header_tmp.ud = ud
        local header = core.encode(self.__package, header_tmp)
        if session then
            self.__session[session] = proto.response or true
        end
        if proto.request then
            local content = core.encode(proto.request, args)
            return core.pack(header .. content)
        end
        return core.pack(header)
    end
end

return sproto
