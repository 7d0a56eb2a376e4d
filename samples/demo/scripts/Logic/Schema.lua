-- The protocol-buffer messages of the status exchange (PROTOCOL.md, messages 1020 and 1021), compiled
-- into pb once, when the network script first needs them.
local Schema = {}

Schema.Proto = [[
syntax = "proto3";
package demo;
message Item { int32 id = 1; int32 count = 2; }
message PlayerStatus { string name = 1; int32 level = 2; repeated Item items = 3; }
message StatusReply { string summary = 1; int32 item_count = 2; int32 total = 3; }
]]

local loaded = false

function Schema.Load()
    if not loaded then
        assert(require("protoc"):load(Schema.Proto, "Logic/Schema.proto"))
        loaded = true
    end
    return require "pb"
end

return Schema
