---@meta
-- What the binding layer's base script gives every script besides the bound classes (docs/corvane-api.lua):
-- the value types, the update beats, the script waits and the tether helpers. Kept complete by a test.

---@class Vector2
---@field x number
---@field y number
---@field zero Vector2 # a new (0, 0)
---@field one Vector2
---@field up Vector2
---@field down Vector2
---@field left Vector2
---@field right Vector2
---@operator add(Vector2): Vector2
---@operator sub(Vector2): Vector2
---@operator mul(Vector2|number): Vector2
---@operator div(number): Vector2
---@operator unm: Vector2
---@overload fun(x?: number, y?: number): Vector2
Vector2 = {}
---@param x? number
---@param y? number
---@return Vector2
function Vector2.New(x, y) end
---@return Vector2
function Vector2:Set(x, y) end
---@return Vector2
function Vector2:Clone() end
---@return number
function Vector2:SqrMagnitude() end
---@return number
function Vector2:Magnitude() end
---@return Vector2
function Vector2:Normalize() end
---@param a Vector2
---@param b Vector2
---@return number
function Vector2.Dot(a, b) end
---@param a Vector2
---@param b Vector2
---@return number
function Vector2.Distance(a, b) end
---@param a Vector2
---@param b Vector2
---@param t number # clamped to 0..1
---@return Vector2
function Vector2.Lerp(a, b, t) end

---@class Vector3
---@field x number
---@field y number
---@field z number
---@field zero Vector3 # a new (0, 0, 0)
---@field one Vector3
---@field up Vector3
---@field down Vector3
---@field left Vector3
---@field right Vector3
---@field forward Vector3
---@field back Vector3
---@operator add(Vector3): Vector3
---@operator sub(Vector3): Vector3
---@operator mul(Vector3|number): Vector3
---@operator div(number): Vector3
---@operator unm: Vector3
---@overload fun(x?: number, y?: number, z?: number): Vector3
Vector3 = {}
---@param x? number
---@param y? number
---@param z? number
---@return Vector3
function Vector3.New(x, y, z) end
---@return Vector3
function Vector3:Set(x, y, z) end
---@return Vector3
function Vector3:Clone() end
---@return number
function Vector3:SqrMagnitude() end
---@return number
function Vector3:Magnitude() end
---@return Vector3
function Vector3:Normalize() end
---@param a Vector3
---@param b Vector3
---@return number
function Vector3.Dot(a, b) end
---@param a Vector3
---@param b Vector3
---@return Vector3
function Vector3.Cross(a, b) end
---@param a Vector3
---@param b Vector3
---@return number
function Vector3.Distance(a, b) end
---@param a Vector3
---@param b Vector3
---@param t number # clamped to 0..1
---@return Vector3
function Vector3.Lerp(a, b, t) end

---@class Quaternion
---@field x number
---@field y number
---@field z number
---@field w number
---@field identity Quaternion # a new (0, 0, 0, 1)
---@operator mul(Quaternion): Quaternion
---@operator mul(Vector3): Vector3
---@overload fun(x?: number, y?: number, z?: number, w?: number): Quaternion
Quaternion = {}
---@return Quaternion
function Quaternion.New(x, y, z, w) end
---@param x number # degrees
---@param y number
---@param z number
---@return Quaternion
function Quaternion.Euler(x, y, z) end
---@return Quaternion
function Quaternion:Clone() end
---@return Quaternion
function Quaternion:Normalize() end
---@param a Quaternion
---@param b Quaternion
---@return number
function Quaternion.Dot(a, b) end

---@class Color
---@field r number
---@field g number
---@field b number
---@field a number
---@field white Color # a new colour each time
---@field black Color
---@field red Color
---@field green Color
---@field blue Color
---@field yellow Color
---@field gray Color
---@field clear Color
---@operator add(Color): Color
---@operator sub(Color): Color
---@operator mul(Color|number): Color
---@overload fun(r?: number, g?: number, b?: number, a?: number): Color
Color = {}
---@param r? number
---@param g? number
---@param b? number
---@param a? number # 1 when left out
---@return Color
function Color.New(r, g, b, a) end
---@return Color
function Color:Clone() end
---@param a Color
---@param b Color
---@param t number # clamped to 0..1
---@return Color
function Color.Lerp(a, b, t) end

--- An ordered list of handlers; handlers added during a beat run from the next beat on.
---@class tether.Event
---@field name string
tether.Event = {}
---@param name string
---@return tether.Event
function tether.Event.New(name) end
--- Adds a handler, called as func(obj, ...) when obj is given, else func(...); returns its handle.
---@param func function
---@param obj? any
---@return table handle
function tether.Event:Add(func, obj) end
--- Removes by the handle Add returned, or by function and obj; true when one was removed.
---@param func function|table
---@param obj? any
---@return boolean
function tether.Event:Remove(func, obj) end
function tether.Event:Clear() end
---@return integer
function tether.Event:Count() end
--- Calls every handler; their errors are raised together afterwards.
function tether.Event:Fire(...) end

-- Names for the integer codes of the tween facade; a plain number works the same.

---@enum Ease # DoTweenEx:Ease(code): 1 linear, then In, Out, InOut of each curve family
Ease = {
  Unset = 0, -- the tween manager's default easing
  Linear = 1,
  InSine = 2,
  OutSine = 3,
  InOutSine = 4,
  InQuad = 5,
  OutQuad = 6,
  InOutQuad = 7,
  InCubic = 8,
  OutCubic = 9,
  InOutCubic = 10,
  InQuart = 11,
  OutQuart = 12,
  InOutQuart = 13,
  InQuint = 14,
  OutQuint = 15,
  InOutQuint = 16,
  InExpo = 17,
  OutExpo = 18,
  InOutExpo = 19,
  InCirc = 20,
  OutCirc = 21,
  InOutCirc = 22,
  InElastic = 23,
  OutElastic = 24,
  InOutElastic = 25,
  InBack = 26,
  OutBack = 27,
  InOutBack = 28,
  InBounce = 29,
  OutBounce = 30,
  InOutBounce = 31,
  Flash = 32,
  InFlash = 33,
  OutFlash = 34,
  InOutFlash = 35,
}

---@enum LoopType # DoTweenEx:Loop(loops, type)
LoopType = {
  Restart = 0, -- each loop starts again from the start value
  Yoyo = 1, -- back and forth
  Incremental = 2, -- each loop continues from the last end value
}

---@enum UpdateType # DoTweenEx:SetUpdate(type, isAlone)
UpdateType = {
  Normal = 0, -- every frame
  Late = 1, -- after every frame's updates
  Fixed = 2, -- every fixed physics step
}

---@type tether.Event # every frame: handler(deltaTime, unscaledDeltaTime)
UpdateBeat = nil
---@type tether.Event # every frame, after the frame tasks
LateUpdateBeat = nil
---@type tether.Event # every fixed step: handler(fixedDeltaTime)
FixedUpdateBeat = nil

---@class tether
---@field deltaTime number # of the last update beat
---@field unscaledDeltaTime number
tether = {}
--- True for nil and for a bound object the engine has destroyed.
---@param v any
---@return boolean
function tether.isnull(v) end
--- The type of a bound class, for calls that take one (AddComponent, GetComponent); typed as the class
--- itself so that editors know what go:AddComponent(tether.typeof(Velko.UI.Image)) returns.
---@generic T
---@param class T
---@return T
function tether.typeof(class) end
--- Resumes a coroutine; its error is raised with the coroutine's own traceback.
---@param co thread
function tether.resume(co, ...) end
--- Called by the update pump; scripts use UpdateBeat.
function tether.update(deltaTime, unscaledDeltaTime) end
function tether.lateupdate() end
function tether.fixedupdate(fixedDeltaTime) end

--- Runs f in a new coroutine now; waits inside it park it on the script manager's frame tasks.
---@param f function
---@return thread
function coroutine.start(f, ...) end
--- Inside a coroutine: resumes after seconds of game time.
---@param seconds number
---@param co? thread
function coroutine.wait(seconds, co) end
--- Inside a coroutine: resumes after frames frames (1 when left out).
---@param frames? integer
---@param co? thread
function coroutine.step(frames, co) end
--- Inside a coroutine: resumes when the web request has finished.
---@param request userdata
---@param co? thread
function coroutine.www(request, co) end
--- Stops a coroutine parked on a wait.
---@param co thread
function coroutine.stop(co) end
