-- Names for the integer codes the tween facade takes (DoTweenEx:Ease, :Loop, :SetUpdate). Plain
-- numbers keep working: these are the same numbers, named.
local Ease = {
  Unset = 0, -- the tween manager's default easing
  Linear = 1,
  InSine = 2, OutSine = 3, InOutSine = 4,
  InQuad = 5, OutQuad = 6, InOutQuad = 7,
  InCubic = 8, OutCubic = 9, InOutCubic = 10,
  InQuart = 11, OutQuart = 12, InOutQuart = 13,
  InQuint = 14, OutQuint = 15, InOutQuint = 16,
  InExpo = 17, OutExpo = 18, InOutExpo = 19,
  InCirc = 20, OutCirc = 21, InOutCirc = 22,
  InElastic = 23, OutElastic = 24, InOutElastic = 25,
  InBack = 26, OutBack = 27, InOutBack = 28,
  InBounce = 29, OutBounce = 30, InOutBounce = 31,
  Flash = 32, InFlash = 33, OutFlash = 34, InOutFlash = 35,
}

local LoopType = {
  Restart = 0, -- each loop starts again from the start value
  Yoyo = 1, -- back and forth
  Incremental = 2, -- each loop continues from the last end value
}

local UpdateType = {
  Normal = 0, -- every frame
  Late = 1, -- after every frame's updates
  Fixed = 2, -- every fixed physics step
}

return { Ease = Ease, LoopType = LoopType, UpdateType = UpdateType }
