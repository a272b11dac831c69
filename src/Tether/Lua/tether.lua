-- The binding layer's base script: value types and the update beats. Runs once at VM start
-- (LuaState.Start); modules live under tether/ in the same script root.
Vector2 = require "tether.Vector2"
Vector3 = require "tether.Vector3"
Quaternion = require "tether.Quaternion"
Color = require "tether.Color"

local Event = require "tether.Event"

UpdateBeat = Event.New("Update")
LateUpdateBeat = Event.New("LateUpdate")
FixedUpdateBeat = Event.New("FixedUpdate")

require "tether.waits"

local codes = require "tether.codes"
Ease, LoopType, UpdateType = codes.Ease, codes.LoopType, codes.UpdateType

local tether = tether
tether.Event = Event

-- Called by the update pump once per beat.
function tether.update(deltaTime, unscaledDeltaTime)
  tether.deltaTime, tether.unscaledDeltaTime = deltaTime, unscaledDeltaTime
  UpdateBeat:Fire(deltaTime, unscaledDeltaTime)
end

function tether.lateupdate()
  LateUpdateBeat:Fire()
end

function tether.fixedupdate(fixedDeltaTime)
  FixedUpdateBeat:Fire(fixedDeltaTime)
end

return tether
