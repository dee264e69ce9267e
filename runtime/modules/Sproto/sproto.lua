-- The module sproto: schema objects and RPC hosts over the core functions it is run with
-- (see SprotoModule.cs for the surface).
local core = ...
local pcall, error, setmetatable, tostring, type = pcall, error, setmetatable, tostring, type
local newproto, querytype, protocol = core.newproto, core.querytype, core.protocol
local encode, decode, pack, unpack = core.encode, core.decode, core.pack, core.unpack

-- Gives the results of a pcall, or raises its error at the line that called the caller.
local function try(ok, ...)
  if ok then return ... end
  error((...), 3)
end

local sproto = { pack = pack, unpack = unpack }
local schema = {}
local schema_meta = { __index = schema, __name = "sproto" }

function sproto.parse(text)
  if type(text) ~= "string" then
    error("bad argument #1 to 'parse' (string expected, got " .. type(text) .. ")", 2)
  end
  return setmetatable({ __core = try(pcall(newproto, text)) }, schema_meta)
end

-- The protocol's name, tag, request and response type names; raises at the caller's caller.
local function proto(sp, name)
  local pname, tag, request, response = protocol(sp.__core, name)
  if pname == nil then error("sproto: no protocol " .. tostring(name), 3) end
  return pname, tag, request, response
end

function schema:exist_type(name) return querytype(self.__core, name) end
function schema:exist_proto(name) return protocol(self.__core, name) ~= nil end
-- not tail calls into try, so that its level 3 is the script's line
local function pass(...) return ... end
function schema:encode(name, t) return pass(try(pcall(encode, self.__core, name, t))) end
function schema:decode(name, s, init) return pass(try(pcall(decode, self.__core, name, s, init))) end
function schema:pencode(name, t) return pack(try(pcall(encode, self.__core, name, t))) end
function schema:pdecode(name, s) return decode(self.__core, name, try(pcall(unpack, s))) end

function schema:request_encode(name, t)
  local _, tag, request = proto(self, name)
  if request == nil then return "", tag end
  return try(pcall(encode, self.__core, request, t or {})), tag
end

function schema:response_encode(name, t)
  local _, _, _, response = proto(self, name)
  if response == nil then return "" end
  return try(pcall(encode, self.__core, response, t or {}))
end

function schema:request_decode(name, s)
  local pname, _, request = proto(self, name)
  if request == nil then return nil, pname end
  return (try(pcall(decode, self.__core, request, s))), pname
end

function schema:response_decode(name, s)
  local _, _, _, response = proto(self, name)
  if response == nil then return nil end
  return (try(pcall(decode, self.__core, response, s)))
end

local host = {}
local host_meta = { __index = host, __name = "sproto.host" }

function schema:host(package)
  package = package or "package"
  if not querytype(self.__core, package) then
    error("sproto: no package type '" .. tostring(package) .. "' in the schema", 2)
  end
  return setmetatable({ __core = self.__core, __package = package, __sessions = {} }, host_meta)
end

function host:dispatch(s)
  local sp, package = self.__core, self.__package
  local bin = try(pcall(unpack, s))
  local header, size = try(pcall(decode, sp, package, bin))
  local tag, session = header.type, header.session
  if tag ~= nil then
    local name, _, request, response = protocol(sp, tag)
    if name == nil then error("sproto: request of unknown protocol tag " .. tostring(tag), 2) end
    local args
    if request ~= nil then args = try(pcall(decode, sp, request, bin, size + 1)) end
    local respond
    if session ~= nil then
      respond = function(t)
        local h = try(pcall(encode, sp, package, { session = session }))
        if response == nil then return pack(h) end
        return pack(h .. try(pcall(encode, sp, response, t or {})))
      end
    end
    return "REQUEST", name, args, respond, session
  end
  if session == nil then error("sproto: package with neither type nor session", 2) end
  local pending = self.__sessions[session]
  if pending == nil then error("sproto: response for unknown session " .. tostring(session), 2) end
  self.__sessions[session] = nil
  if pending == true then return "RESPONSE", session, nil end
  return "RESPONSE", session, (try(pcall(decode, pending[1], pending[2], bin, size + 1)))
end

function host:attach(sp2)
  local sp, package, sessions = self.__core, self.__package, self.__sessions
  return function(name, args, session)
    local _, tag, request, response = proto(sp2, name)
    local h = try(pcall(encode, sp, package, { type = tag, session = session }))
    local content = ""
    if request ~= nil then content = try(pcall(encode, sp2.__core, request, args or {})) end
    if session ~= nil then sessions[session] = response ~= nil and { sp2.__core, response } or true end
    return pack(h .. content)
  end
end

return sproto
