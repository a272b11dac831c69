---@meta
-- Generated from the binding list CorvaneBindings: every class, member and argument scripts can use.
---@class tether.ByteArray : userdata  # bytes; t[i] (1-based), #t, tostring(t)
---@class tether.Type : userdata  # a class's type: tether.typeof(Class)
-- Other arrays (T[]) arrive as a fresh Lua table copy: t[1]..t[#t], so #t and ipairs work, and
-- writing to it changes only the copy. An array argument takes a sequence table {a, b, ...}.

---@class ResMgr : Velko.Behaviour
---@field Instance ResMgr # The singleton; set on the component's first frame, never cleared.
---@field textureCache userdata # Textures read from files or downloaded, by file path (the network image cache).
ResMgr = {}
---@return ResMgr
function ResMgr.New() end
--- A new empty texture of the given size.
---@param width integer
---@param height integer
---@return Velko.Texture2D
function ResMgr:CreateTexture2D(width, height) end
--- The active scene's name.
---@return string
function ResMgr:GetCurSceneName() end
--- The singleton, or null before the component's first frame.
---@return ResMgr
function ResMgr.GetInstance() end
--- Whether a scene of that name is loaded.
---@param name string
---@return boolean
function ResMgr:GetSceneByLoad(name) end
--- Whether a file exists at path.
---@param path string
---@return boolean
function ResMgr:IsFileExist(path) end
--- A texture, or null (also for an empty path, without asking the asset system).
---@param path string
---@return Velko.Texture2D
function ResMgr:LoadAssetTexture(path) end
--- A new unparented instance.
---@param path string
---@return Velko.Transform
function ResMgr:LoadAssets(path) end
--- An audio clip, or null.
---@param Path string
---@return Velko.AudioClip
function ResMgr:LoadAudioClip(Path) end
--- A font; a path in no manifest is an error, another kind gives null.
---@param path string
---@return Velko.Font
function ResMgr:LoadFont(path) end
--- The text of a text asset; a path in no manifest or another kind is an error.
---@param path string
---@return string
function ResMgr:LoadJson(path) end
--- A material; a path in no manifest is an error, another kind gives null.
---@param path string
---@return userdata
function ResMgr:LoadMaterial(path) end
--- Downloads an image and calls callback with a sprite of it; nothing is kept.
---@param url string
---@param callback? fun(sprite: Velko.Sprite)
function ResMgr:LoadNetImage(url, callback) end
--- The raw bytes of a text asset (protocol-buffer data for the scripts), or null; logs the size.
---@param fileName string
---@return tether.ByteArray
function ResMgr:LoadPb(fileName) end
--- A new instance of a template: named nodeName unless empty, on layer layerIndex unless 0, and under
--- parent with unit scale, zero position and (for a layout rectangle) zero offsets. A path in no
--- manifest, or not a template, is an error.
---@param path string
---@param parent? Velko.Transform
---@param nodeName? string
---@param layerIndex? integer
---@return Velko.Transform
function ResMgr:LoadPrefab(path, parent, nodeName, layerIndex) end
--- Loads a template in the background, then instantiates it, names it nodeName and calls callback with
--- its node. A path in no manifest calls nothing.
---@param path string
---@param callback? fun(node: Velko.Transform)
---@param nodeName? string
function ResMgr:LoadPrefabAsync(path, callback, nodeName) end
--- A new instance under parent with unit scale and zero position.
---@param path string
---@param parent Velko.GameObject
---@return Velko.GameObject
function ResMgr:LoadPrefabToParent(path, parent) end
--- Starts a scene load (replacing the loaded scenes unless additive) and calls callback with the scene
--- handle when it is loaded. A scene that cannot be started is a warning: "<path> 场景不存在".
---@param path string
---@param callback? fun(scene: userdata)
---@param additive? boolean
function ResMgr:LoadScene(path, callback, additive) end
--- A sprite, or null (also for an empty path, without asking the asset system).
---@param path string
---@return Velko.Sprite
function ResMgr:LoadSprite(path) end
--- The first sprite named name among the sprites of path, or null; a path in no manifest is an error.
---@param path string
---@param name string
---@return Velko.Sprite
function ResMgr:LoadSubAssets(path, name) end
--- The text of a text asset, or null.
---@param path string
---@return string
function ResMgr:LoadText(path) end
--- Loads an asset of any kind in the background without making anything of it (a template is not
--- instantiated; its textures are uploaded as it loads), so that a later load of the same path finds it
--- ready: what a screen will need, read while another idles. Calls callback with whether it loaded; a
--- path in no manifest calls it with false at once.
---@param path string
---@param callback? fun(loaded: boolean)
function ResMgr:PreloadAsync(path, callback) end
--- Downloads an image, caches its texture under savePath (the first one stays), calls callback with a
--- sprite of it and stores it there as PNG. A failed download does nothing at all.
---@param url string
---@param savePath string
---@param callback? fun(sprite: Velko.Sprite)
function ResMgr:SaveNetImage(url, savePath, callback) end
--- Sets img's sprite from the texture cached under path, else from the image file there (decoded once,
--- then cached). A missing file is an error; a file that is not an image logs "加载图片失败 " + path and
--- leaves the image alone.
---@param img Velko.UI.Image
---@param path string
---@param width integer
---@param height integer
function ResMgr:SetSpriteFromFile(img, path, width, height) end

---@class SoundMgr : Velko.Behaviour
SoundMgr = {}
---@return SoundMgr
function SoundMgr.New() end
--- The singleton, or null before the component's first frame.
---@return SoundMgr
function SoundMgr.GetInstance() end
---@return number
function SoundMgr:GetMusicVolume() end
---@return number
function SoundMgr:GetSoundVolume() end
--- Plays path once at a world position on a temporary source (volume 1, no pool, no callback).
---@param path string
---@param position Vector3
function SoundMgr:Play3dSound(path, position) end
--- Plays path as the music, replacing what played before. A clip that plays once calls func after its
--- length; a looping one never does. A missing clip leaves the music as it was.
---@param path string
---@param func? fun()
---@param isLoop? boolean
---@return Velko.AudioSource
function SoundMgr:PlayBackMusic(path, func, isLoop) end
--- Loops path on a pool source; func is called once a stop has let the current pass end. A missing clip
--- is an error.
---@param path string
---@param func? fun()
---@return Velko.AudioSource
function SoundMgr:PlayLoopSound(path, func) end
--- Plays path once on a pool source at volum (-1: the sound volume), gives the source back when it ends
--- and then calls func.
---@param path string
---@param func? fun()
---@param volum? number
---@return Velko.AudioSource
function SoundMgr:PlaySound(path, func, volum) end
---@param volume number
function SoundMgr:SetBackMusicVolume(volume) end
--- Sets the sound volume on every idle and busy source, overriding volumes given to SoundMgr.PlaySound.
---@param volume number
function SoundMgr:SetSoundVolume(volume) end
--- Sets the music volume, then the sound volume.
---@param music number
---@param sound number
function SoundMgr:SetVolume(music, sound) end
--- Lets the music end its current pass, then calls func.
---@param audio Velko.AudioSource
---@param func? fun()
function SoundMgr:StopBackMusic(audio, func) end
--- Switches looping off: the current pass ends, the source is given back, func is called.
---@param audio Velko.AudioSource
---@param func? fun()
function SoundMgr:StopLoopSound(audio, func) end
--- Lets a one-shot sound finish, then calls func.
---@param audio Velko.AudioSource
---@param func? fun()
function SoundMgr:StopSound(audio, func) end

---@class NetworkMgr : Velko.Behaviour
NetworkMgr = {}
--- Creates the session codec and keeps the frame loop running in the background.
---@return NetworkMgr
function NetworkMgr.New() end
--- Closes the current connection and resets the codec. The close callback follows on a later frame,
--- when the transport's receive side reports the end.
---@return boolean
function NetworkMgr:Close() end
--- Starts a new connection on a new transport and returns at once. A previous transport is neither
--- closed nor pumped again: call NetworkMgr.Close first. Failure to reach the server arrives later as a
--- close callback.
---@param ip string
---@param port integer
---@return boolean
function NetworkMgr:Connect(ip, port) end
--- The codec's handshake ended; on success the connect callback runs.
---@param succ boolean
function NetworkMgr:OnHandsFinish(succ) end
--- Encodes one message and queues it; false when the codec or the transport refuses it.
---@param mainID integer
---@param subID integer
---@param data tether.ByteArray
---@return boolean
function NetworkMgr:SendMsg(mainID, subID, data) end
--- Replaces all three script callbacks at once; an omitted one is cleared.
---@param connectFunc? fun()
---@param recFunc? fun(mainID: integer, subID: integer, data: tether.ByteArray?)
---@param closeFunc? fun()
function NetworkMgr:SetLuaCallFunc(connectFunc, recFunc, closeFunc) end

---@class DataReporter : Velko.Behaviour
DataReporter = {}
---@return DataReporter
function DataReporter.New() end
--- Sends json as one report and returns at once.
---@param json string
function DataReporter:report(json) end

---@class DoTweenEx
DoTweenEx = {}
--- Wraps a single tween; the node is not kept.
---@overload fun(sequence: userdata): DoTweenEx
---@param node Velko.Transform
---@param tween userdata
---@return DoTweenEx
function DoTweenEx.New(node, tween) end
--- Appends other's tween at the end of this object's sequence.
---@param other DoTweenEx
---@return DoTweenEx
function DoTweenEx:Append(other) end
--- The colour of the node's UI graphic (not clamped); without a graphic an empty timer.
---@param node Velko.Transform
---@param color Color
---@param d number
---@return DoTweenEx
function DoTweenEx.ColorTo(node, color, d) end
--- DoTweenEx.ColorTo, and when it starts a colour cross-fade (alpha included) of every graphic below.
---@param node Velko.Transform
---@param color Color
---@param d number
---@param ignoreTS boolean
---@return DoTweenEx
function DoTweenEx.ColorToAll(node, color, d, ignoreTS) end
--- Waits before the tween starts (a restart waits again).
---@param seconds number The start delay in seconds.
---@return DoTweenEx
function DoTweenEx:Delay(seconds) end
--- Sets the easing curve; every builder starts linear.
---@param code Ease|integer An Ease code of the base script (Ease.OutBack) or its number: 1 linear, then In, Out, InOut of sine, quad, cubic, quart, quint, expo, circ, elastic, back, bounce (2-31), 32-35 the flashes.
---@return DoTweenEx
function DoTweenEx:Ease(code) end
--- The alpha of the node's UI graphic to min(alpha, 1); without a graphic an empty timer.
---@param node Velko.Transform
---@param alpha number
---@param d number
---@return DoTweenEx
function DoTweenEx.FadeTo(node, alpha, d) end
--- DoTweenEx.FadeTo, and when it starts an alpha cross-fade of every graphic on the node and its active
--- descendants.
---@param node Velko.Transform
---@param alpha number
---@param d number
---@param ignoreTS boolean
---@return DoTweenEx
function DoTweenEx.FadeToAll(node, alpha, d, ignoreTS) end
--- A single tween becomes a from-tween; a sequence is left alone.
---@return DoTweenEx
function DoTweenEx:From() end
--- Initialises the tweening library with its default settings.
function DoTweenEx.Init() end
--- Inserts other's tween at time 0 of this object's sequence.
---@param other DoTweenEx
---@return DoTweenEx
function DoTweenEx:Insert(other) end
--- Kills the tween; with complete, it jumps to its end first (and its completion callback runs).
---@param complete boolean Whether to complete the tween before killing it.
---@return DoTweenEx
function DoTweenEx:Kill(complete) end
---@param node Velko.Transform
---@param pos Vector3
---@param d number
---@return DoTweenEx
function DoTweenEx.LocalMoveBy(node, pos, d) end
---@param node Velko.Transform
---@param pos Vector3
---@param d number
---@return DoTweenEx
function DoTweenEx.LocalMoveTo(node, pos, d) end
---@param node Velko.Transform
---@param angle Vector3
---@param d number
---@return DoTweenEx
function DoTweenEx.LocalRotateBy(node, angle, d) end
---@param node Velko.Transform
---@param angle Quaternion
---@param d number
---@return DoTweenEx
function DoTweenEx.LocalRotateTo(node, angle, d) end
--- Repeats the tween; a sequence takes the count only, a single tween the count and the type.
---@param loops integer How many times it runs; -1 is practically for ever (99999).
---@param type LoopType|integer A LoopType code: 0 restart, 1 yoyo (back and forth), 2 incremental.
---@return DoTweenEx
function DoTweenEx:Loop(loops, type) end
---@param node Velko.Transform
---@param pos Vector3
---@param d number
---@return DoTweenEx
function DoTweenEx.MoveBy(node, pos, d) end
---@param node Velko.Transform
---@param pos Vector3
---@param d number
---@return DoTweenEx
function DoTweenEx.MoveTo(node, pos, d) end
--- An empty timer of d seconds: an integer tween from 0 to 0.
---@param target Velko.Transform
---@param d number
---@return DoTweenEx
function DoTweenEx.NoneTo(target, d) end
--- The callback when the tween ends (a second call replaces the first); it hears this object.
---@param func fun(tween: DoTweenEx)
---@return DoTweenEx
function DoTweenEx:OnComplete(func) end
--- The callback when the tween is killed; it hears this object.
---@param func fun(tween: DoTweenEx)
---@return DoTweenEx
function DoTweenEx:OnKill(func) end
--- The callback at the end of every loop; it hears this object.
---@param func fun(tween: DoTweenEx)
---@return DoTweenEx
function DoTweenEx:OnStepComplete(func) end
--- The callback at every step of the tween; it hears this object.
---@param func fun(tween: DoTweenEx)
---@return DoTweenEx
function DoTweenEx:OnUpdate(func) end
--- Pauses the tween where it is.
---@return DoTweenEx
function DoTweenEx:Pause() end
--- Plays the tween (builders start playing).
---@return DoTweenEx
function DoTweenEx:Play() end
--- Runs the tween again from its start, the start delay included.
---@return DoTweenEx
function DoTweenEx:Restart() end
---@param node Velko.Transform
---@param angle Vector3
---@param d number
---@return DoTweenEx
function DoTweenEx.RotateBy(node, angle, d) end
--- World rotation to Euler angles taken literally: a turn beyond 360 degrees is made in full.
---@param node Velko.Transform
---@param angle Vector3
---@param d number
---@return DoTweenEx
function DoTweenEx.RotateTo(node, angle, d) end
---@param node Velko.Transform
---@param scale Vector3
---@param d number
---@return DoTweenEx
function DoTweenEx.ScaleBy(node, scale, d) end
---@param node Velko.Transform
---@param scale Vector3
---@param d number
---@return DoTweenEx
function DoTweenEx.ScaleTo(node, scale, d) end
---@return DoTweenEx
function DoTweenEx.Sequence() end
--- The tween's own speed.
---@param speed number 1 is normal speed, 2 twice as fast.
---@return DoTweenEx
function DoTweenEx:SetPlaySpeed(speed) end
--- When the tween advances, and whether the time scale slows it.
---@param type UpdateType|integer An UpdateType code: 0 every frame, 1 after the frame's updates, 2 every fixed step.
---@param isAlone boolean Whether the tween ignores the time scale.
---@return DoTweenEx
function DoTweenEx:SetUpdate(type, isAlone) end
---@overload fun(node: Velko.Transform, d: number, strength: Vector3, vibrato: integer, randomness: number, fadeOut: boolean): DoTweenEx
---@param node Velko.Transform
---@param d number
---@param strength number
---@param vibrato integer
---@param randomness number
---@param fadeOut boolean
---@return DoTweenEx
function DoTweenEx.ShakePosition(node, d, strength, vibrato, randomness, fadeOut) end
---@param node Velko.Transform
---@param d number
---@param strength number
---@param vibrato integer
---@param randomness number
---@param fadeOut boolean
---@return DoTweenEx
function DoTweenEx.ShakeRotation(node, d, strength, vibrato, randomness, fadeOut) end
--- An integer tween from startValue to endValue; the script setter hears each new integer once (never
--- the start value at the beginning).
---@param target Velko.Transform
---@param startValue integer
---@param endValue integer
---@param d number
---@param setter fun(value: integer)
---@return DoTweenEx
function DoTweenEx.To(target, startValue, endValue, d, setter) end

---@class AppInfo
AppInfo = {}
--- The server's user type for an outside platform; a platform without its own type is a machine
--- account.
---@param type integer
---@return integer
function AppInfo.ConvertThirdParty2UserType(type) end
--- An IP address of the device: the last IPv4 or IPv6 unicast address of the last interface that has
--- one; "" when there is none.
---@return string
function AppInfo.GetAddressIP() end
--- The device model text.
---@return string
function AppInfo.GetDeviceCode() end
--- The device's unique identifier.
---@return string
function AppInfo.GetDeviceInfo() end
--- The device's user-visible name.
---@return string
function AppInfo.GetDeviceName() end
--- 0 unknown, 1 handheld, 2 console, 3 desktop.
---@return integer
function AppInfo.GetDeviceType() end
--- 2 for a Chinese system language, else 6.
---@return integer
function AppInfo.GetLanguage() end
--- The first non-empty hardware address (upper-case hex, no separators), or the "en0" interface's; ""
--- when there is none.
---@return string
function AppInfo.GetMacAddress() end

---@class AppInfo
AppInfo = AppInfo or {}

---@enum AppInfo.USER_MODE_TYPE
AppInfo.USER_MODE_TYPE = {
  USER_TYPE_NORMAL = 0,
  USER_TYPE_GUEST = 10,
  USER_TYPE_PHONE_MSG = 12,
  USER_TYPE_FACEBOOK = 20,
  USER_TYPE_WEIXIN = 30,
  USER_TYPE_QQ = 40,
  USER_TYPE_SINAWEIBO = 50,
  USER_TYPE_AIYUE = 60,
  USER_TYPE_ALIPAY = 70,
  USER_TYPE_JUXIA = 80,
  USER_TYPE_APPLE = 90,
  USER_TYPE_MACHINE = 100,
  USER_TYPE_BAIDU = 110,
  USER_TYPE_BAIDUGAME = 120,
  USER_TYPE_HUAWEI = 130,
  USER_TYPE_OPPO = 140,
  USER_TYPE_VIVO = 150,
  USER_TYPE_XIAOMI = 160,
  USER_TYPE_QIHOO = 170,
  USER_TYPE_ALGAMES = 180,
  USER_TYPE_LIQUCN = 190,
  USER_TYPE_ANZHI = 200,
  USER_TYPE_FLYME = 210,
  USER_TYPE_SOGOU = 220,
  USER_TYPE_APPCHINA = 230,
  USER_TYPE_LENOVO = 240,
  USER_TYPE_SAMSUNG = 250,
}

---@enum AppInfo.THIRD_PARTY_TYPE
AppInfo.THIRD_PARTY_TYPE = {
  Unknown = 0,
  WeiXin = 1,
  QQ = 2,
  SinaWeibo = 3,
  Alipay = 4,
  Apple = 5,
  Facebook = 6,
  GooglePlay = 7,
  BaiduMap = 8,
  YunVa = 9,
  YouMi = 10,
  JTPay = 11,
  KaMi = 12,
  Aiyue = 13,
  Admob = 14,
  Vungle = 15,
  UnionPay = 16,
  Twitter = 17,
  Phone = 18,
  Baidu = 19,
  BaiduGame = 20,
  Midas = 21,
  Tencent = 22,
  HuaWei = 23,
  XiaoMi = 24,
  Oppo = 25,
  Vivo = 26,
  Lenovo = 27,
  SamSung = 28,
  MeiZu = 29,
  OnePlus = 30,
  Qihoo = 31,
  AliGames = 32,
  Liqucn = 33,
  Anzhi = 34,
  Flyme = 35,
  Sogou = 36,
  AppChina = 37,
  BaiduMobAds = 38,
}

---@class TouchTriggerUtility : Velko.Behaviour
---@field onBeginDrag function
---@field onClick function
---@field onDown function
---@field onDrag function
---@field onEndDrag function
---@field onEnter function
---@field onExit function
---@field onUp function
TouchTriggerUtility = {}
---@return TouchTriggerUtility
function TouchTriggerUtility.New() end
--- The forwarder on the scene object of node (a scene object, its node or another of its components),
--- or null; never adds one. Nil or a destroyed object gives null. One parameter, not one overload per
--- kind: a script's nil would fit each of them and make the call ambiguous.
---@param node Velko.EngineObject
---@return TouchTriggerUtility
function TouchTriggerUtility.Get(node) end
---@param eventData Velko.UI.PointerEventData
function TouchTriggerUtility:OnBeginDrag(eventData) end
---@param eventData Velko.UI.PointerEventData
function TouchTriggerUtility:OnDrag(eventData) end
---@param eventData Velko.UI.PointerEventData
function TouchTriggerUtility:OnEndDrag(eventData) end
---@param eventData Velko.UI.PointerEventData
function TouchTriggerUtility:OnPointerClick(eventData) end
---@param eventData Velko.UI.PointerEventData
function TouchTriggerUtility:OnPointerDown(eventData) end
---@param eventData Velko.UI.PointerEventData
function TouchTriggerUtility:OnPointerEnter(eventData) end
---@param eventData Velko.UI.PointerEventData
function TouchTriggerUtility:OnPointerExit(eventData) end
---@param eventData Velko.UI.PointerEventData
function TouchTriggerUtility:OnPointerUp(eventData) end

---@class ThirdPartyTool : Velko.Behaviour
ThirdPartyTool = {}
---@return ThirdPartyTool
function ThirdPartyTool.New() end
--- Native message: the local path of the picked or captured file; the script gets (bytes, path).
---@param path string
function ThirdPartyTool:CallVelkoPhotoOrVideo(path) end
--- The desktop stand-in for picking: one of the fixed test files by index; the script gets the bytes
--- only.
---@param index integer
---@param callback function
function ThirdPartyTool:CallVelkoPhotoOrVideoForWindos(index, callback) end
--- Native message: the face verification result.
---@param msg string
function ThirdPartyTool:FaceIDCallBack(msg) end
--- Starts face verification; the result arrives at ThirdPartyTool.FaceIDCallBack, a failed start
--- answers "1001" at once.
---@param faceId string
---@param agreementNo string
---@param openApiAppId string
---@param openApiAppVersion string
---@param openApiNonce string
---@param openApiUserId string
---@param openApiSign string
---@param keyLicence string
---@param callback function
function ThirdPartyTool:InitFaceID(faceId, agreementNo, openApiAppId, openApiAppVersion, openApiNonce, openApiUserId, openApiSign, keyLicence, callback) end
--- Starts the location service once the user accepted the privacy terms; results arrive at
--- ThirdPartyTool.LocationCallBack.
---@param baiduAK string
function ThirdPartyTool:InitializeAfterPrivacy(baiduAK) end
--- Opens a mini-program; the plugin answers at ThirdPartyTool.WxminiCallBack by itself.
---@param mininame string
---@param minipath string
---@param minitype integer
---@param callback function
function ThirdPartyTool:LaunchWxMiniProgram(mininame, minipath, minitype, callback) end
--- Native message: a location result.
---@param msg string
function ThirdPartyTool:LocationCallBack(msg) end
--- Native message: the log-in answer.
---@param msg string
function ThirdPartyTool:LoginCallBack(msg) end
--- Writes a line and does nothing else.
function ThirdPartyTool:OpenPhonePermission() end
--- Asks for one location result.
function ThirdPartyTool:RequestBaiduLocation() end
--- Sets the callback of location results.
---@param callback function
function ThirdPartyTool:SetLocationCallBack(callback) end
--- Waits for a camera capture: stores the callback and calls nothing.
---@param callback function
function ThirdPartyTool:StartCamera(callback) end
--- Lets the user pick a picture; the file arrives at ThirdPartyTool.CallVelkoPhotoOrVideo.
---@param callback function
function ThirdPartyTool:StartPhoto(callback) end
--- Lets the user pick a video; the file arrives at ThirdPartyTool.CallVelkoPhotoOrVideo.
---@param callback function
function ThirdPartyTool:StartVideo(callback) end
--- Starts the log-in; the code arrives at ThirdPartyTool.LoginCallBack. WXAppid is not passed on.
---@param WXAppid string
---@param callback function
function ThirdPartyTool:WeChatLogin(WXAppid, callback) end
--- Shares msg; there is no answer.
---@param type integer
---@param msg string
function ThirdPartyTool:WechatShare(type, msg) end
--- Native message: the mini-program's answer.
---@param msg string
function ThirdPartyTool:WxminiCallBack(msg) end
--- Whether the device looks like an emulator: no radio, no graphics ids, or an x86 processor.
---@return boolean
function ThirdPartyTool:isSimulator() end

---@class CollisionTriggerUtility : Velko.Behaviour
---@field onCollisionEnter function
---@field onCollisionEnter2D function
---@field onCollisionExit function
---@field onCollisionExit2D function
---@field onCollisionStay function
---@field onCollisionStay2D function
---@field onTriggerEnter function
---@field onTriggerEnter2D function
---@field onTriggerExit function
---@field onTriggerExit2D function
---@field onTriggerStay function
---@field onTriggerStay2D function
CollisionTriggerUtility = {}
---@return CollisionTriggerUtility
function CollisionTriggerUtility.New() end
--- The forwarder on the scene object of node (a scene object, its node or another of its components),
--- or null; never adds one. Nil or a destroyed object gives null. One parameter, not one overload per
--- kind: a script's nil would fit each of them and make the call ambiguous.
---@param node Velko.EngineObject
---@return CollisionTriggerUtility
function CollisionTriggerUtility.Get(node) end
---@param collision Velko.Collision
function CollisionTriggerUtility:OnCollisionEnter(collision) end
---@param collision Velko.Collision2D
function CollisionTriggerUtility:OnCollisionEnter2D(collision) end
---@param collision Velko.Collision
function CollisionTriggerUtility:OnCollisionExit(collision) end
---@param collision Velko.Collision2D
function CollisionTriggerUtility:OnCollisionExit2D(collision) end
---@param collision Velko.Collision
function CollisionTriggerUtility:OnCollisionStay(collision) end
---@param collision Velko.Collision2D
function CollisionTriggerUtility:OnCollisionStay2D(collision) end
---@param other Velko.Collider
function CollisionTriggerUtility:OnTriggerEnter(other) end
---@param other Velko.Collider2D
function CollisionTriggerUtility:OnTriggerEnter2D(other) end
---@param other Velko.Collider
function CollisionTriggerUtility:OnTriggerExit(other) end
---@param other Velko.Collider2D
function CollisionTriggerUtility:OnTriggerExit2D(other) end
---@param other Velko.Collider
function CollisionTriggerUtility:OnTriggerStay(other) end
---@param other Velko.Collider2D
function CollisionTriggerUtility:OnTriggerStay2D(other) end

---@class UIGridView : Velko.Behaviour
---@field Child Velko.GameObject
---@field ChildCount integer
---@field MaxPerLine integer
---@field ViewPort Vector2
---@field arrangement integer
---@field childCount integer
---@field columuSpace number
---@field horizontalAlign integer
---@field item Velko.GameObject
---@field marginBottom number
---@field marginLeft number
---@field marginRight number
---@field marginTop number
---@field maxPerLine integer
---@field rowSpace number
---@field verticalAlign integer
---@field viewPort Vector2
UIGridView = {}
---@return UIGridView
function UIGridView.New() end
--- Stores the item-change callback; it replaces the previous one. The grid calls it whenever a pool
--- node comes to show a data item: with the node and the item's 0-based index. Pool nodes are named by
--- the index they show ("0", "1", ...), renamed as they are reused.
---@param handle fun(node: Velko.Transform, index: integer) Fills the node for the item at index (0-based).
function UIGridView:AddChangeItemListener(handle) end
---@param index integer
function UIGridView:AddChild(index) end
--- Scrolls to the last line and reports it (nothing is reported when the list is shorter than the
--- pool).
function UIGridView:BackBottom() end
--- Scrolls to the first line and reports it.
function UIGridView:BackTop() end
--- Recomputes lines and start position, re-adopts the nodes, scrolls to the top and reports the window.
function UIGridView:ReBuild() end
--- Reports every visible item again.
function UIGridView:RefreshViewItem() end
---@param index integer
function UIGridView:RemoveChild(index) end
---@param value integer
function UIGridView:SetArrangement(value) end
--- Sets the number of data items, creates nodes up to the pool size, resizes the content and reports
--- every visible item.
---@param value integer The number of data items (below 0 counts as 0).
---@param forceRender boolean Kept for old scripts: a count change always reports every visible item again, so it changes nothing.
function UIGridView:SetChildCount(value, forceRender) end
---@param value integer
function UIGridView:SetHorizontal(value) end
--- Sets the item template (a missing object is ignored) and takes the item size from it.
---@param template Velko.GameObject
function UIGridView:SetItem(template) end
---@param value integer
function UIGridView:SetMaxPerLine(value) end
---@param value integer
function UIGridView:SetVerticle(value) end
--- Stores the viewport size; it takes effect at the next UIGridView.ReBuild.
---@param size Vector2
function UIGridView:SetViewPort(size) end

---@class CodeGenerate
CodeGenerate = {}
--- Deletes the file if it exists.
---@param path string
function CodeGenerate.DeleteFile(path) end
---@param binr userdata
---@return integer
function CodeGenerate.GetIntegerSize(binr) end
--- Reads the file as text, unparsed; a missing file is created empty and gives "".
---@param path string
---@return string
function CodeGenerate.LoadFileByJson(path) end
--- Reads and deciphers the file; a missing file is created empty and gives "".
---@param path string
---@return string
function CodeGenerate.LoadFileByXXTea(path) end
--- Has no decrypting counterpart: returns the empty string for any input.
---@param privatekey string
---@param content string
---@return string
function CodeGenerate.RSADecrypt(privatekey, content) end
--- Base64 ciphertext of the UTF-8 bytes of content under an XML public key (PKCS#1 v1.5).
---@param publickey string
---@param content string
---@return string
function CodeGenerate.RSAEncrypt(publickey, content) end
--- Replaces the whole file with the enciphered text of str, creating it if needed.
---@param path string
---@param str string
function CodeGenerate.SaveFileByXXTea(path, str) end

---@class NotificationToLua
---@field OnAdaptScreenListener function
---@field OnMenuBack function
---@field OnPause function
---@field OnResume function
---@field OnShareCallBack function
---@field OnSocketConnected function
---@field OnSocketMessage function
---@field OnSupportScreenRotate function
---@field OnWeiXinProcessErr function
---@field OnWeiXinResponse function
---@field PlayReceivedChatData function
NotificationToLua = {}
---@return NotificationToLua
function NotificationToLua.New() end

---@class NonRectangularButtonImage : Velko.UI.Image
---@field Polygon Velko.PolygonCollider2D # read-only
NonRectangularButtonImage = {}
---@return NonRectangularButtonImage
function NonRectangularButtonImage.New() end
--- Accepts a screen point inside the polygon. The canvas draws in screen space, so the point is its own
--- world point.
---@param screenPoint Vector2
---@param eventCamera any
---@return boolean
function NonRectangularButtonImage:IsRaycastLocationValid(screenPoint, eventCamera) end
---@param screenPoint Vector2
---@return boolean
function NonRectangularButtonImage:Raycast(screenPoint) end

---@enum QualityLevel
QualityLevel = {
  Low = 0,
  Mid = 1,
  High = 2,
}

---@enum DevicePerformanceLevel
DevicePerformanceLevel = {
  Low = 0,
  Mid = 1,
  High = 2,
}

---@class DevicePerformanceUtil
DevicePerformanceUtil = {}
--- The class from the graphics vendor, the processor count and the graphics and system memory.
---@return DevicePerformanceLevel
function DevicePerformanceUtil.GetDevicePerformanceLevel() end
--- Switches to the quality preset given for the device's class, and nothing else.
---@overload fun(): nil
---@param lowQuality integer
---@param midQuality integer
---@param highQuality integer
function DevicePerformanceUtil.ModifySettingsBasedOnPerformance(lowQuality, midQuality, highQuality) end
--- Applies the render settings of level 0 (low), 1 (mid) or 2 (high); any other value does nothing.
---@param qualityLevel integer
function DevicePerformanceUtil.SetQualitySettings(qualityLevel) end

---@class NumberRoller : Velko.Behaviour
---@field _bindText Velko.UI.Text # The label that shows the number; found on this object when not set.
---@field _useSplit boolean # Kept for scripts; nothing depends on it.
---@field _useUnit boolean # Kept for scripts; nothing depends on it.
---@field text string # The bound label's text.
NumberRoller = {}
---@return NumberRoller
function NumberRoller.New() end
--- Jumps at once to the shown number plus deltaNum; time has no effect.
---@param deltaNum integer
---@param time number
function NumberRoller:RollBy(deltaNum, time) end
--- Counts from from to to through a float tween, so the steps beyond 2^24 are the float's; the roll
--- still ends on to exactly.
---@param from integer
---@param to integer
---@param time number
function NumberRoller:RollFromTo(from, to, time) end
--- Counts to to over time seconds, from 0 when the target is new.
---@param to integer
---@param time number
function NumberRoller:RollTo(to, time) end
--- Sets the number the next roll starts from; the label is not touched.
---@param num integer
function NumberRoller:SetBaseNum(num) end

---@class DatePickerGroup : Velko.Behaviour
---@field _OnDateUpdate OnDateUpdate # Raised after every change of the selected date, once the columns have redrawn.
---@field _datePickerList userdata
---@field _maxDate table
---@field _minDate table
---@field _selectDate table
---@field _selectTime table # The selected date of the group that changed last; the zero date until the first change.
DatePickerGroup = {}
---@return DatePickerGroup
function DatePickerGroup.New() end
--- Binds every column to this group, builds its labels and listens to it.
function DatePickerGroup:Init() end
--- Selects a date the script already has (a saved birthday) and redraws the columns; the
--- selection-changed events are not raised, since the user changed nothing. Called before the group
--- starts, the date is selected when it starts. False, with nothing changed, for a date that does not
--- exist or lies outside the range.
---@param year integer
---@param month integer
---@param day integer
---@return boolean
function DatePickerGroup:Select(year, month, day) end
--- Copies the selected date to DatePickerGroup._selectTime and redraws every column.
function DatePickerGroup:onDateUpdate() end

---@class AppStaticConfig
---@field ChannelID integer # Distribution channel sent to the version service.
---@field NetworkType integer # Which version-service endpoint: 0 the LAN (development) one, 1 the release one.
---@field Version integer # Client version number sent to the version service.
AppStaticConfig = {}
--- The version service URL for AppStaticConfig.NetworkType; null for a type without an endpoint.
---@return string
function AppStaticConfig.GetVersionURL() end

---@class AppDynamicConfig
---@field is_debug boolean # Debug switch: everything is logged when true, only errors otherwise.
---@field is_report boolean # Event reporting on or off.
---@field is_under_review boolean # The build is under store review.
---@field report_url string # Root URL of the event reporter (no trailing "/").
---@field server_addr string # Game server address.
---@field server_port integer # Game server port.
---@field update_url string # Root URL of asset updates; also the asset system's download URL.
---@field web_url string # Web root for the scripts.
AppDynamicConfig = {}

---@class Zombie_Bullet : Velko.Behaviour
---@field id integer # The bullet's identifier, passed back to scripts.
Zombie_Bullet = {}
---@return Zombie_Bullet
function Zombie_Bullet.New() end

---@class Zombie_BombAction : Velko.Behaviour
---@field id integer # The bomb's identifier, passed back to scripts.
Zombie_BombAction = {}
---@return Zombie_BombAction
function Zombie_BombAction.New() end

---@class Zombie_Character : Velko.Behaviour
---@field id integer # The character's identifier, passed back to scripts.
Zombie_Character = {}
---@return Zombie_Character
function Zombie_Character.New() end

---@class Zombie_EnemyAction : Velko.Behaviour
---@field EnemyId number
---@field GameObjectType string
---@field ObjType string[]
---@field SpawnerId number
Zombie_EnemyAction = {}
---@return Zombie_EnemyAction
function Zombie_EnemyAction.New() end

---@class Zombie_NotificationToLua
---@field BombTriggerCallBack function
---@field BulletTriggerCallBack function
---@field CharacterTriggerCallBack function
---@field CharacterTriggerEndCallBack function
---@field MomDrugonTriggerEnd function
---@field MomDrugonTriggerStart function
---@field ReverAllEnemy function
---@field SpawnGreateWallFunction function
---@field SpawnHeroFunction function
---@field SpawnMonsterFunction function
---@field SpawnerAction function
---@field SpawnerHeroAction function
---@field YeWangSummon function
---@field YeWangTest function
---@field longSceneTest function
Zombie_NotificationToLua = {}
---@return Zombie_NotificationToLua
function Zombie_NotificationToLua.New() end

---@class View : Base
View = {}
---@return View
function View.New() end
--- Receives a message the view listens to, on the sender's thread.
---@param message userdata
function View:OnMessage(message) end

---@class Base : Velko.Behaviour
Base = {}
---@return Base
function Base.New() end

---@class Manager : Base
Manager = {}
---@return Manager
function Manager.New() end

---@alias OnDateUpdate fun()

---@class Corvane
Corvane = Corvane or {}

---@class Corvane.Util
---@field DataPath string # read-only; On a mobile platform the writable data directory + "/corvane/"; elsewhere the installation data directory + "/StreamingAssets/".
---@field IsWifi boolean # read-only; True when the internet is reached through the local area network.
---@field NetAvailable boolean # read-only; True unless the internet is reported unreachable.
---@field UserPath string # read-only; The writable data directory + "/".
---@field autoAccount string # Account for the automatic log-in.
---@field autoLoginMode boolean # Launched with "-AutoLogin".
---@field autoPassword string # Password for the automatic log-in: in memory only, never logged.
---@field subGameID integer # Sub-game id; with "-AutoLogin", the game id of the fifth argument.
---@field subGameMode boolean # Launched as a sub-game of the hall ("-SubGameMode").
---@field subGamePort integer # Port given with "-SubGameMode".
Corvane.Util = {}
--- Adds a script search path.
---@param path string
function Corvane.Util.AddLuaPath(path) end
--- The packaged content directory, by platform.
---@return string
function Corvane.Util.AppContentPath() end
--- Calls the script function module.func; its results, or null without the function or the script VM
--- manager.
---@param module string
---@param func string
---@param ... any
---@return any[]
function Corvane.Util.CallMethod(module, func, ...) end
--- Always true.
---@return boolean
function Corvane.Util.CheckEnvironment() end
--- In the editor: -1 without packaged files, -2 without generated bindings, else 0; always 0 elsewhere.
---@return integer
function Corvane.Util.CheckRuntimeFile() end
--- The scene object at the relative node path below go, or null.
---@overload fun(go: Velko.Transform, subnode: string): Velko.GameObject
---@param go Velko.GameObject
---@param subnode string
---@return Velko.GameObject
function Corvane.Util.Child(go, subnode) end
--- Destroys the scene object of every child of the node, last child first.
---@param go Velko.Transform
function Corvane.Util.ClearChild(go) end
--- Collects the runtime's garbage (a background collection), has the engine unload unused assets, then
--- collects the script VM's.
function Corvane.Util.ClearMemory() end
--- The Base64 text decoded and read in the named encoding. Text that is not Base64 throws
--- FormatException; when only the reading as text fails, the input itself.
---@overload fun(result: string): string
---@param encode string
---@param result string
---@return string
function Corvane.Util.DecodeBase64(encode, result) end
--- Standard Base64 of the text in the named encoding; the text itself when that fails.
---@overload fun(source: string): string
---@param encode string
---@param source string
---@return string
function Corvane.Util.EncodeBase64(encode, source) end
--- The value as a 32-bit float rounded to 2 decimal places, ties to even.
---@param o any
---@return number
function Corvane.Util.Float(o) end
--- The whole file as text.
---@param path string
---@return string
function Corvane.Util.GetFileText(path) end
--- Calls func with the full path of each file directly inside the directory, in listing order.
---@param path string
---@param func fun(obj: string)
function Corvane.Util.GetFilesForPath(path, func) end
--- "OSX", "EDITOR", "WIN32", "IOS", "ANDROID", or "UNKNOWN" elsewhere.
---@return string
function Corvane.Util.GetPlatform() end
--- The URL root of the packaged data, by platform.
---@return string
function Corvane.Util.GetRelativePath() end
--- Milliseconds since 1970-01-01 00:00 UTC.
---@return integer
function Corvane.Util.GetTime() end
--- Whether the file exists.
---@param path string
---@return boolean
function Corvane.Util.HasFile(path) end
--- The value as a 32-bit int: text parsed as decimal, a floating value rounded to nearest, ties to
--- even.
---@param o any
---@return integer
function Corvane.Util.Int(o) end
--- Writes to the engine log at info level.
---@param str string
function Corvane.Util.Log(str) end
--- Writes to the engine log at error level.
---@param str string
function Corvane.Util.LogError(str) end
--- Writes to the engine log at warning level.
---@param str string
function Corvane.Util.LogWarning(str) end
--- The value as a 64-bit int, same rules as Util.Int.
---@param o any
---@return integer
function Corvane.Util.Long(o) end
--- MD5 of the UTF-8 bytes, 32 lowercase hexadecimal digits.
---@param source string
---@return string
function Corvane.Util.Md5(source) end
--- Exactly Util.Md5.
---@param source string
---@return string
function Corvane.Util.Md5Code(source) end
--- MD5 of a file's bytes; any failure throws "md5file() fail, error:" and the cause.
---@param file string
---@return string
function Corvane.Util.Md5file(file) end
--- The same search from the parent node of go; a root node has no peers (null).
---@overload fun(go: Velko.Transform, subnode: string): Velko.GameObject
---@param go Velko.GameObject
---@param subnode string
---@return Velko.GameObject
function Corvane.Util.Peer(go, subnode) end
--- Removes the last added script search path.
function Corvane.Util.PopLuaPath() end
--- Asks the app to quit, except on the Windows player.
function Corvane.Util.Quit() end
--- A random integer in [min, max).
---@overload fun(min: number, max: number): number
---@param min integer
---@param max integer
---@return integer
function Corvane.Util.Random(min, max) end
--- The next integer in [min, max) of a fresh generator seeded from a new GUID.
---@param min integer
---@param max integer
---@return integer
function Corvane.Util.RandomByGuid(min, max) end
--- Deletes the file if it exists.
---@param path string
function Corvane.Util.RemoveFile(path) end
--- Removes a script search path.
---@param path string
function Corvane.Util.RemoveLuaPath(path) end
--- Hands an exception's three texts to the crash reporter.
---@param name string
---@param message string
---@param stackTrace string
function Corvane.Util.ReportException(name, message, stackTrace) end
--- The part of uid after its last "_", or the whole text without one.
---@param uid string
---@return string
function Corvane.Util.Uid(uid) end
--- Forgets the cached asset at path and unloads the script modules read from it.
---@param path string
function Corvane.Util.UnloadModuleRes(path) end

---@class Corvane.AppConst
---@field AppName string # read-only; The app's name; its lower-case form names the data directory.
---@field AppPrefix string # read-only; For scripts.
---@field AssetDir string # read-only; File name of the framework bundle loader's manifest bundle.
---@field ExtName string # read-only; The asset-bundle file extension.
---@field FrameworkRoot string # read-only; The installation data directory + "/Corvane".
---@field LuaTempDir string # read-only; For scripts.
---@field SocketAddress string # For scripts; the client does not use it.
---@field SocketPort integer # For scripts; the client does not use it.
---@field UserId string # For scripts; the client does not use it.
---@field WebUrl string # read-only; The update web root for scripts (a build setting).
Corvane.AppConst = {}

---@class Corvane.LuaHelper
Corvane.LuaHelper = {}
--- The framework bundle loader ("ResourceManager"), or null.
---@return Corvane.ResourceManager
function Corvane.LuaHelper.GetResManager() end
--- The class with this full name in the client's own code, or null.
---@param classname string
---@return userdata
function Corvane.LuaHelper.GetType(classname) end
--- Calls func with the buffer, then logs its length. A read buffer (a received message) is measured
--- first, whole, without moving its read position.
---@param data Corvane.ByteBuffer
---@param func function
function Corvane.LuaHelper.OnCallLuaFunc(data, func) end
--- Logs the text and its length, then calls func with it.
---@param data string
---@param func function
function Corvane.LuaHelper.OnJsonCallFunc(data, func) end

---@class Corvane.ByteBuffer
Corvane.ByteBuffer = {}
--- A read buffer over data; no data gives a write buffer.
---@overload fun(): Corvane.ByteBuffer
---@param data tether.ByteArray
---@return Corvane.ByteBuffer
function Corvane.ByteBuffer.New(data) end
--- Closes the writer, the reader and the stream; the buffer is unusable afterwards.
function Corvane.ByteBuffer:Close() end
--- Flushes the writer.
function Corvane.ByteBuffer:Flush() end
--- Like ByteBuffer.ReadBytes; the scripts receive the bytes as a byte string.
---@return tether.ByteArray
function Corvane.ByteBuffer:ReadBuffer() end
--- Reads one byte.
---@return integer
function Corvane.ByteBuffer:ReadByte() end
--- Reads a 32-bit count and that many bytes.
---@return tether.ByteArray
function Corvane.ByteBuffer:ReadBytes() end
--- Reads a big-endian IEEE 754 double.
---@return number
function Corvane.ByteBuffer:ReadDouble() end
--- Reads a big-endian IEEE 754 single.
---@return number
function Corvane.ByteBuffer:ReadFloat() end
--- Reads a signed 32-bit little-endian integer.
---@return integer
function Corvane.ByteBuffer:ReadInt() end
--- Reads a signed 64-bit little-endian integer.
---@return integer
function Corvane.ByteBuffer:ReadLong() end
--- Reads an unsigned 16-bit little-endian integer.
---@return integer
function Corvane.ByteBuffer:ReadShort() end
--- Reads a 16-bit byte count and that many bytes, decoded as UTF-8.
---@return string
function Corvane.ByteBuffer:ReadString() end
--- Flushes the writer and returns a copy of everything written so far.
---@return tether.ByteArray
function Corvane.ByteBuffer:ToBytes() end
--- Like ByteBuffer.WriteBytes, for a script byte string.
---@param strBuffer string
function Corvane.ByteBuffer:WriteBuffer(strBuffer) end
--- Appends one byte.
---@param v integer
function Corvane.ByteBuffer:WriteByte(v) end
--- Appends the length of v as 32 bits, then the bytes.
---@param v tether.ByteArray
function Corvane.ByteBuffer:WriteBytes(v) end
--- Appends the IEEE 754 double pattern, big-endian.
---@param v number
function Corvane.ByteBuffer:WriteDouble(v) end
--- Appends the IEEE 754 single pattern, big-endian.
---@param v number
function Corvane.ByteBuffer:WriteFloat(v) end
--- Appends a signed 32-bit little-endian integer.
---@param v integer
function Corvane.ByteBuffer:WriteInt(v) end
--- Appends a signed 64-bit little-endian integer.
---@param v integer
function Corvane.ByteBuffer:WriteLong(v) end
--- Appends an unsigned 16-bit little-endian integer.
---@param v integer
function Corvane.ByteBuffer:WriteShort(v) end
--- Appends the UTF-8 byte count of v as 16 bits, then the bytes (at most 65535).
---@param v string
function Corvane.ByteBuffer:WriteString(v) end

---@class Corvane.LuaBehaviour : View
Corvane.LuaBehaviour = {}
---@return Corvane.LuaBehaviour
function Corvane.LuaBehaviour.New() end
--- Stores luafunc under the object's name and calls it with the object when its button is clicked. A
--- second object of the same name is an error.
---@param go Velko.GameObject
---@param luafunc fun(go: Velko.GameObject)
function Corvane.LuaBehaviour:AddClick(go, luafunc) end
--- Releases every stored callback.
function Corvane.LuaBehaviour:ClearClick() end
--- Releases the callback stored for this object's name.
---@param go Velko.GameObject
function Corvane.LuaBehaviour:RemoveClick(go) end

---@class Corvane.GameManager : Manager
Corvane.GameManager = {}
---@return Corvane.GameManager
function Corvane.GameManager.New() end
--- Starts the update step; this build takes neither the extraction nor the download road.
function Corvane.GameManager:CheckExtractResource() end
--- Initialises the framework bundle loader, then starts the scripts. Main thread.
function Corvane.GameManager:OnResourceInited() end

---@class Corvane.LuaManager : Manager
---@field isSimulation boolean # Script roots are plain directories searched by the VM instead of asset paths.
Corvane.LuaManager = {}
---@return Corvane.LuaManager
function Corvane.LuaManager.New() end
--- Adds the script root "Assets/Bundles/" + path (a disk path in simulation mode).
---@param path string
function Corvane.LuaManager:AddLuaPath(path) end
--- Calls a script function by dotted name ("Table.Func"); null when there is no such function.
---@param funcName string
---@param ... any
---@return any[]
function Corvane.LuaManager:CallFunction(funcName, ...) end
--- Destroys the update pump, disposes the VM and drops the loader. Refused, with nothing torn down,
--- from inside a script call (the script would return into a freed VM).
function Corvane.LuaManager:Close() end
--- Runs a script file read through the loader.
---@param filename string
---@return any[]
function Corvane.LuaManager:DoFile(filename) end
--- Search paths, base script, "Main.txt" and Main, then the update pump. A script error goes to the
--- caller.
function Corvane.LuaManager:InitStart() end
--- One full garbage-collection cycle of the VM.
function Corvane.LuaManager:LuaGC() end
--- Drops the last script root (the last disk path in simulation mode).
function Corvane.LuaManager:PopLuaPath() end
--- Removes the root LuaManager.AddLuaPath made, unloading the modules read from it.
---@param path string
function Corvane.LuaManager:RemoveLuaPath(path) end
--- Makes the VM forget each module, so the next require loads it anew.
---@param ... string
function Corvane.LuaManager:UnloadModule(...) end
--- Forgets which root the script at asset path path came from; nothing in simulation mode.
---@param path string
function Corvane.LuaManager:UnloadModuleRes(path) end

---@class Corvane.TimerManager : Manager
---@field Interval number # Seconds between two runs; writing it does not re-time a running tick.
Corvane.TimerManager = {}
---@return Corvane.TimerManager
function Corvane.TimerManager.New() end
--- Registers an entry once; null is ignored.
---@param info userdata
function Corvane.TimerManager:AddTimerEvent(info) end
--- Marks a registered entry for removal at the end of the next run.
---@param info userdata
function Corvane.TimerManager:RemoveTimerEvent(info) end
--- Keeps an entry marked for removal; a stopped entry stays stopped.
---@param info userdata
function Corvane.TimerManager:ResumeTimerEvent(info) end
--- Runs TimerManager.Run now and then every value seconds; earlier schedules keep running.
---@param value number
function Corvane.TimerManager:StartTimer(value) end
--- Cancels every scheduled run of this component.
function Corvane.TimerManager:StopTimer() end
--- Pauses a registered entry: skipped by runs, but kept.
---@param info userdata
function Corvane.TimerManager:StopTimerEvent(info) end

---@class Corvane.ThreadManager : Manager
Corvane.ThreadManager = {}
---@return Corvane.ThreadManager
function Corvane.ThreadManager.New() end
--- Queues a work item; ev's callback replaces the one of any pending item.
---@param ev userdata
---@param func System.Action_NotiData
function Corvane.ThreadManager:AddEvent(ev, func) end

---@class Corvane.ResourceManager : Manager
---@field assetbundle userdata # The manifest bundle itself.
---@field bundles userdata # Bundles loaded so far, by file name.
---@field m_Variants string[] # Active variants, most preferred first.
---@field manifest userdata # The dependency manifest; null until ResourceManager.Initialize finds the manifest bundle.
Corvane.ResourceManager = {}
---@return Corvane.ResourceManager
function Corvane.ResourceManager.New() end
--- Starts ResourceManager.bundles afresh and reads the manifest bundle when it exists.
function Corvane.ResourceManager:Initialize() end
--- A bundle by name (".velko3d" added when missing), loaded with its dependencies on first use.
---@param abname string
---@return userdata
function Corvane.ResourceManager:LoadAssetBundle(abname) end
--- Loads every dependency of a bundle, direct and indirect, in manifest order.
---@param name string
function Corvane.ResourceManager:LoadDependencies(name) end
--- Loads each named template of a bundle and hands the ones found to func.
---@param abName string
---@param assetNames string[]
---@param func function
function Corvane.ResourceManager:LoadPrefab(abName, assetNames, func) end
--- The preferred variant of a bundle name among ResourceManager.m_Variants, or the name itself.
---@param assetBundleName string
---@return string
function Corvane.ResourceManager:RemapVariantName(assetBundleName) end

---@alias System.Action_NotiData fun(obj: userdata)

---@class Velko
Velko = Velko or {}

---@class Velko.EngineObject
---@field InstanceId integer # read-only; A process-unique id.
---@field IsAlive boolean # read-only; False once the object has been destroyed.
---@field Name string
Velko.EngineObject = {}
--- True when the reference is set and its object not destroyed.
---@param obj Velko.EngineObject
---@return boolean
function Velko.EngineObject.Alive(obj) end
--- Destroys the object at the end of the current frame (or after delay seconds).
---@param obj Velko.EngineObject
---@param delay? number
function Velko.EngineObject.Destroy(obj, delay) end
--- Destroys the object now, running its disable and destroy hooks before returning.
---@param obj Velko.EngineObject
function Velko.EngineObject.DestroyImmediate(obj) end
--- Keeps a root scene object (and its children) alive across single scene loads.
---@param obj Velko.EngineObject
function Velko.EngineObject.DontDestroyOnLoad(obj) end

---@class Velko.GameObject : Velko.EngineObject
---@field ActiveInHierarchy boolean # read-only; Active itself and every parent active.
---@field ActiveSelf boolean # read-only; This object's own active flag.
---@field Components userdata # read-only
---@field Layer integer # Render and raycast layer, 0 to 31.
---@field Scene userdata # read-only; The scene this object's root belongs to.
---@field Tag string
---@field Transform Velko.Transform # read-only
Velko.GameObject = {}
---@overload fun(name?: string): Velko.GameObject
---@param name string
---@param ... tether.Type
---@return Velko.GameObject
function Velko.GameObject.New(name, ...) end
--- Attaches a new component; Awake and OnEnable run before this returns when the object is active.
---@generic T : Velko.Component
---@param type T
---@return T
function Velko.GameObject:AddComponent(type) end
--- The object's component of the named class; when it has none, the class is looked up by name ignoring
--- case (the app's own component classes first, then every class) and a component of it is added.
---@overload fun(name: "AudioSource"): Velko.AudioSource
---@overload fun(name: "Base"): Base
---@overload fun(name: "BoxCollider"): Velko.BoxCollider
---@overload fun(name: "BoxCollider2D"): Velko.BoxCollider2D
---@overload fun(name: "Button"): Velko.UI.Button
---@overload fun(name: "Canvas"): Velko.UI.Canvas
---@overload fun(name: "CanvasGroup"): Velko.UI.CanvasGroup
---@overload fun(name: "CapsuleCollider"): Velko.CapsuleCollider
---@overload fun(name: "CircleCollider2D"): Velko.CircleCollider2D
---@overload fun(name: "CollisionTriggerUtility"): CollisionTriggerUtility
---@overload fun(name: "DataReporter"): DataReporter
---@overload fun(name: "DatePickerGroup"): DatePickerGroup
---@overload fun(name: "GameManager"): Corvane.GameManager
---@overload fun(name: "Image"): Velko.UI.Image
---@overload fun(name: "InputField"): Velko.UI.InputField
---@overload fun(name: "LuaBehaviour"): Corvane.LuaBehaviour
---@overload fun(name: "LuaManager"): Corvane.LuaManager
---@overload fun(name: "Manager"): Manager
---@overload fun(name: "NetworkMgr"): NetworkMgr
---@overload fun(name: "NonRectangularButtonImage"): NonRectangularButtonImage
---@overload fun(name: "NumberRoller"): NumberRoller
---@overload fun(name: "PolygonCollider2D"): Velko.PolygonCollider2D
---@overload fun(name: "RectTransform"): Velko.UI.RectTransform
---@overload fun(name: "ResMgr"): ResMgr
---@overload fun(name: "ResourceManager"): Corvane.ResourceManager
---@overload fun(name: "Rigidbody"): Velko.Rigidbody
---@overload fun(name: "Rigidbody2D"): Velko.Rigidbody2D
---@overload fun(name: "ScrollRect"): Velko.UI.ScrollRect
---@overload fun(name: "SkeletonGraphic"): Velko.Skeleton.SkeletonGraphic
---@overload fun(name: "Slider"): Velko.UI.Slider
---@overload fun(name: "SoundMgr"): SoundMgr
---@overload fun(name: "SphereCollider"): Velko.SphereCollider
---@overload fun(name: "Text"): Velko.UI.Text
---@overload fun(name: "ThirdPartyTool"): ThirdPartyTool
---@overload fun(name: "ThreadManager"): Corvane.ThreadManager
---@overload fun(name: "TimerManager"): Corvane.TimerManager
---@overload fun(name: "TouchTriggerUtility"): TouchTriggerUtility
---@overload fun(name: "Transform"): Velko.Transform
---@overload fun(name: "UIGridView"): UIGridView
---@overload fun(name: "View"): View
---@overload fun(name: "Zombie_BombAction"): Zombie_BombAction
---@overload fun(name: "Zombie_Bullet"): Zombie_Bullet
---@overload fun(name: "Zombie_Character"): Zombie_Character
---@overload fun(name: "Zombie_EnemyAction"): Zombie_EnemyAction
---@param className string
---@return Velko.Component
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:AddComponentByString(className) end
---@param status boolean
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:BtnInteractable(status) end
--- Detaches every skeleton callback attached to the object.
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:ClearSkeletonListener() end
--- An active object by name, or by slash path from a root ("Canvas/Panel/Title"), in every loaded
--- scene.
---@overload fun(path: string): Velko.Transform
---@param name string
---@return Velko.GameObject
function Velko.GameObject.Find(name) end
--- The descendant node at a name or slash-separated path, or none.
---@param path string
---@return Velko.Transform
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:FindChild(path) end
---@overload fun(typeName: string): Velko.Component
---@overload fun(name: "AudioSource"): Velko.AudioSource
---@overload fun(name: "Base"): Base
---@overload fun(name: "BoxCollider"): Velko.BoxCollider
---@overload fun(name: "BoxCollider2D"): Velko.BoxCollider2D
---@overload fun(name: "Button"): Velko.UI.Button
---@overload fun(name: "Canvas"): Velko.UI.Canvas
---@overload fun(name: "CanvasGroup"): Velko.UI.CanvasGroup
---@overload fun(name: "CapsuleCollider"): Velko.CapsuleCollider
---@overload fun(name: "CircleCollider2D"): Velko.CircleCollider2D
---@overload fun(name: "CollisionTriggerUtility"): CollisionTriggerUtility
---@overload fun(name: "DataReporter"): DataReporter
---@overload fun(name: "DatePickerGroup"): DatePickerGroup
---@overload fun(name: "GameManager"): Corvane.GameManager
---@overload fun(name: "Image"): Velko.UI.Image
---@overload fun(name: "InputField"): Velko.UI.InputField
---@overload fun(name: "LuaBehaviour"): Corvane.LuaBehaviour
---@overload fun(name: "LuaManager"): Corvane.LuaManager
---@overload fun(name: "Manager"): Manager
---@overload fun(name: "NetworkMgr"): NetworkMgr
---@overload fun(name: "NonRectangularButtonImage"): NonRectangularButtonImage
---@overload fun(name: "NumberRoller"): NumberRoller
---@overload fun(name: "PolygonCollider2D"): Velko.PolygonCollider2D
---@overload fun(name: "RectTransform"): Velko.UI.RectTransform
---@overload fun(name: "ResMgr"): ResMgr
---@overload fun(name: "ResourceManager"): Corvane.ResourceManager
---@overload fun(name: "Rigidbody"): Velko.Rigidbody
---@overload fun(name: "Rigidbody2D"): Velko.Rigidbody2D
---@overload fun(name: "ScrollRect"): Velko.UI.ScrollRect
---@overload fun(name: "SkeletonGraphic"): Velko.Skeleton.SkeletonGraphic
---@overload fun(name: "Slider"): Velko.UI.Slider
---@overload fun(name: "SoundMgr"): SoundMgr
---@overload fun(name: "SphereCollider"): Velko.SphereCollider
---@overload fun(name: "Text"): Velko.UI.Text
---@overload fun(name: "ThirdPartyTool"): ThirdPartyTool
---@overload fun(name: "ThreadManager"): Corvane.ThreadManager
---@overload fun(name: "TimerManager"): Corvane.TimerManager
---@overload fun(name: "TouchTriggerUtility"): TouchTriggerUtility
---@overload fun(name: "Transform"): Velko.Transform
---@overload fun(name: "UIGridView"): UIGridView
---@overload fun(name: "View"): View
---@overload fun(name: "Zombie_BombAction"): Zombie_BombAction
---@overload fun(name: "Zombie_Bullet"): Zombie_Bullet
---@overload fun(name: "Zombie_Character"): Zombie_Character
---@overload fun(name: "Zombie_EnemyAction"): Zombie_EnemyAction
---@generic T : Velko.Component
---@param type T
---@return T
function Velko.GameObject:GetComponent(type) end
--- The main colour of the mesh renderer's material; the object must have a mesh renderer.
---@return Color
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:GetMaterialColor() end
---@return string
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:GetText() end
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:PlayParticleSystem() end
--- Detaches the callbacks of one event type (0, 1, 2); any other number detaches all three.
---@param type integer
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:RemoveSkeletonListener(type) end
--- Calls the method with this name on every behaviour of the object.
---@param methodName string
---@param value? any
---@param options? integer
function Velko.GameObject:SendMessage(methodName, value, options) end
---@param value boolean
function Velko.GameObject:SetActive(value) end
--- Sets the render layer of the object and of every active descendant.
---@param layer integer
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:SetGOLayer(layer) end
---@param material userdata
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:SetMaterial(material) end
--- Sets the main colour of the mesh renderer's own material.
---@param color Color
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:SetMaterialColor(color) end
---@param layer integer
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:SetMeshLayer(layer) end
---@param sortLayer string
---@param sortOrder integer
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:SetParticleSystemRenderer(sortLayer, sortOrder) end
---@param v number
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:SetPercent(v) end
--- Attaches script callbacks to the start, complete and end events of the object's skeleton animation.
---@param startCall fun(entry: Velko.Skeleton.TrackEntry)
---@param completeCall fun(entry: Velko.Skeleton.TrackEntry)
---@param endCall fun(entry: Velko.Skeleton.TrackEntry)
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:SetSkeletonListener(startCall, completeCall, endCall) end
---@param layer integer
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:SetSkinnedMeshLayer(layer) end
--- Sets the image's sprite to ResMgr.LoadSprite(path) (also when that is none); isNative resizes to the
--- sprite.
---@param path string
---@param isNative boolean
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:SetSprite(path, isNative) end
---@param path string
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:SetSpriteRenderer(path) end
---@param text string
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:SetText(text) end

---@class Velko.Component : Velko.EngineObject
---@field GameObject Velko.GameObject # read-only; The scene object this component is attached to.
---@field Name string
---@field Transform Velko.Transform # read-only
Velko.Component = {}
---@generic T : Velko.Component
---@param type T
---@return T
function Velko.Component:GetComponent(type) end
---@param methodName string
---@param value? any
---@param options? integer
function Velko.Component:SendMessage(methodName, value, options) end

---@class Velko.Transform : Velko.Component
---@field ChildCount integer # read-only
---@field EulerAngles Vector3
---@field LocalEulerAngles Vector3
---@field LocalPosition Vector3
---@field LocalRotation Quaternion
---@field LocalScale Vector3
---@field LossyScale Vector3 # read-only; World scale, ignoring skew.
---@field Parent Velko.Transform
---@field Position Vector3 # World position.
---@field Root Velko.Transform # read-only
---@field Rotation Quaternion # World rotation.
Velko.Transform = {}
---@return Velko.Transform
function Velko.Transform.New() end
---@param status boolean
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:BtnInteractable(status) end
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:ClearSkeletonListener() end
--- A descendant by slash path of names ("Panel/Title"), or null.
---@param path string
---@return Velko.Transform
function Velko.Transform:Find(path) end
---@param path string
---@return Velko.Transform
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:FindChild(path) end
---@param index integer
---@return Velko.Transform
function Velko.Transform:GetChild(index) end
---@return Color
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:GetMaterialColor() end
---@return integer
function Velko.Transform:GetSiblingIndex() end
---@return string
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:GetText() end
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:Hide() end
---@param world Vector3
---@return Vector3
function Velko.Transform:InverseTransformPoint(world) end
---@param parent Velko.Transform
---@return boolean
function Velko.Transform:IsChildOf(parent) end
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:PlayParticleSystem() end
---@param type integer
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:RemoveSkeletonListener(type) end
---@param eulerDegrees Vector3
function Velko.Transform:Rotate(eulerDegrees) end
---@param active boolean
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:SetActive(active) end
function Velko.Transform:SetAsFirstSibling() end
function Velko.Transform:SetAsLastSibling() end
---@param layer integer
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:SetGOLayer(layer) end
---@param material userdata
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:SetMaterial(material) end
---@param color Color
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:SetMaterialColor(color) end
---@param layer integer
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:SetMeshLayer(layer) end
--- Moves this transform under parent (null: to the scene root). With worldPositionStays the world
--- placement is kept, else the local values are.
---@param parent Velko.Transform
---@param worldPositionStays? boolean
function Velko.Transform:SetParent(parent, worldPositionStays) end
---@param sortLayer string
---@param sortOrder integer
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:SetParticleSystemRenderer(sortLayer, sortOrder) end
---@param v number
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:SetPercent(v) end
---@param index integer
function Velko.Transform:SetSiblingIndex(index) end
---@param startCall fun(entry: Velko.Skeleton.TrackEntry)
---@param completeCall fun(entry: Velko.Skeleton.TrackEntry)
---@param endCall fun(entry: Velko.Skeleton.TrackEntry)
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:SetSkeletonListener(startCall, completeCall, endCall) end
---@param layer integer
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:SetSkinnedMeshLayer(layer) end
---@param path string
---@param isNative boolean
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:SetSprite(path, isNative) end
---@param path string
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:SetSpriteRenderer(path) end
---@param text string
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:SetText(text) end
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:Show() end
---@param direction Vector3
---@return Vector3
function Velko.Transform:TransformDirection(direction) end
---@param local_ Vector3
---@return Vector3
function Velko.Transform:TransformPoint(local_) end
---@param delta Vector3
function Velko.Transform:Translate(delta) end

---@class Velko.Behaviour : Velko.Component
---@field Enabled boolean # Whether the behaviour receives its hooks (while its object is active in the hierarchy).
---@field IsActiveAndEnabled boolean # read-only; Enabled and on an object active in the hierarchy.
Velko.Behaviour = {}
---@overload fun(): nil
---@param methodName string
function Velko.Behaviour:CancelInvoke(methodName) end
--- Calls the method with that name after delay seconds of scaled time.
---@param methodName string
---@param delay number
function Velko.Behaviour:Invoke(methodName, delay) end
--- Calls the method after delay seconds, then every repeatRate seconds.
---@param methodName string
---@param delay number
---@param repeatRate number
function Velko.Behaviour:InvokeRepeating(methodName, delay, repeatRate) end
---@param methodName string
---@return boolean
function Velko.Behaviour:IsInvoking(methodName) end
--- Starts a frame task. Its first step runs before this call returns, and an exception in that step
--- goes to the caller; exceptions in later steps are written to the engine log.
---@overload fun(methodName: string): userdata
---@param routine userdata
---@return userdata
function Velko.Behaviour:StartCoroutine(routine) end
function Velko.Behaviour:StopAllCoroutines() end
---@param routine userdata
function Velko.Behaviour:StopCoroutine(routine) end

---@class Velko.Time
---@field DeltaTime number # read-only; Scaled seconds of the current frame (the fixed step inside FixedUpdate).
---@field Elapsed number # read-only; Scaled seconds since the player started, at the start of this frame.
---@field FixedDeltaTime number
---@field FixedTime number # read-only
---@field FrameCount integer # read-only
---@field MaximumDeltaTime number
---@field RealtimeSinceStartup number # read-only; Real seconds since the player started, read now (not at the frame start).
---@field RealtimeSinceStartupPrecise number # read-only
---@field TimeScale number
---@field UnscaledDeltaTime number # read-only
---@field UnscaledTime number # read-only; Unscaled seconds since the player started, at the start of this frame.
Velko.Time = {}

---@class Velko.Application
---@field DataPath string # read-only; The installation data directory (read-only data shipped with the player).
---@field InternetReachability integer # read-only; Reachable through a non-loopback interface that is up.
---@field IsEditor boolean # read-only
---@field IsMobilePlatform boolean # read-only
---@field IsQuitRequested boolean # read-only
---@field PersistentDataPath string # read-only; The writable per-user data directory: $XDG_DATA_HOME/corvane, else ~/.local/share/corvane.
---@field Platform integer # read-only
---@field ProductName string
---@field RunInBackground boolean # Whether the player keeps running while its window is not focused.
---@field StreamingAssetsPath string # read-only; Data packaged with the player for direct file access.
---@field SystemLanguage integer # read-only
---@field TargetFrameRate integer
---@field TemporaryCachePath string # read-only; The per-user cache directory: $XDG_CACHE_HOME/corvane, else ~/.cache/corvane.
---@field Version string
Velko.Application = {}
--- Asks the player to end after the current frame.
function Velko.Application.Quit() end
--- Points the data directories elsewhere (tests, portable installs). Null leaves one as it is.
---@param dataPath? string
---@param persistentDataPath? string
---@param cachePath? string
function Velko.Application.SetDataPaths(dataPath, persistentDataPath, cachePath) end
--- Makes Application.SystemLanguage report this language (tests; null reads the system again).
---@param language integer?
function Velko.Application.SetSystemLanguage(language) end

---@class Velko.Screen
---@field Dpi number # read-only
---@field FullScreen boolean
---@field Height integer # read-only
---@field NeverSleep integer # read-only
---@field Orientation integer
---@field SleepTimeout integer # Seconds before the screen dims; Screen.NeverSleep or Screen.SystemSetting.
---@field SystemSetting integer # read-only
---@field Width integer # read-only
Velko.Screen = {}
--- Asks for a window size; the window backend applies it.
---@param width integer
---@param height integer
---@param fullScreen boolean
function Velko.Screen.SetResolution(width, height, fullScreen) end
--- Sets the current size (the window backend, or a headless run).
---@param width integer
---@param height integer
function Velko.Screen.SetSize(width, height) end
---@param handler fun(arg1: integer, arg2: integer, arg3: boolean)
function Velko.Screen.add_ResolutionRequested(handler) end
---@param handler fun(arg1: integer, arg2: integer, arg3: boolean)
function Velko.Screen.remove_ResolutionRequested(handler) end

---@class Velko.Input
---@field AnyKey boolean # read-only; Whether any key is held.
---@field Events userdata # read-only; The presses, releases, moves, wheel turns and typed text this frame took, in order.
---@field Injecting boolean # Whether a script is feeding input (InputScriptPlayer); the window backend then feeds none.
---@field InputString string # read-only; The characters typed since the last frame.
---@field MousePosition Vector3 # read-only
---@field MousePresent boolean # Whether a mouse is attached (the window backend says so).
---@field MouseScrollDelta Vector2 # read-only
---@field TouchCount integer # read-only; Fingers on the screen: 1 while the left button is held, and in the frame it is released.
Velko.Input = {}
--- Feeds typed characters (any Unicode text, such as what an input method composed).
---@param text string
function Velko.Input.AddText(text) end
--- Whether the key is held.
---@param key integer
---@return boolean
function Velko.Input.GetKey(key) end
--- Whether the key went down since the last frame.
---@param key integer
---@return boolean
function Velko.Input.GetKeyDown(key) end
--- Whether the key went up since the last frame.
---@param key integer
---@return boolean
function Velko.Input.GetKeyUp(key) end
--- Whether the button (0 left, 1 right, 2 middle) is held.
---@param button integer
---@return boolean
function Velko.Input.GetMouseButton(button) end
--- Whether the button went down since the last frame.
---@param button integer
---@return boolean
function Velko.Input.GetMouseButtonDown(button) end
--- Whether the button went up since the last frame.
---@param button integer
---@return boolean
function Velko.Input.GetMouseButtonUp(button) end
---@param index integer
---@return table
function Velko.Input.GetTouch(index) end
--- Forgets the current player's pointer and key state (a new player starts with none).
function Velko.Input.Reset() end
--- Feeds one key going down or up (latched like the mouse buttons).
---@param key integer
---@param down boolean
function Velko.Input.SetKey(key, down) end
--- Feeds the pointer: position in pixels from the bottom-left, held buttons as a bit mask (bit 0 left,
--- 1 right, 2 middle). The next frame sees it; edges compare with the state the frame before saw.
---@param position Vector2
---@param buttonMask integer
---@param scroll? Vector2
function Velko.Input.SetMouseState(position, buttonMask, scroll) end

---@class Velko.EngineLog
---@field ConsoleEnabled boolean # Whether messages also go to standard error. The player turns this on.
---@field FilterLevel integer # The filter level: a message passes when its type value is at most this (Log, 3, passes everything; Error, 0, passes errors) or when it is an exception.
Velko.EngineLog = {}
---@param condition boolean
---@param message? any
function Velko.EngineLog.Assert(condition, message) end
---@param message any
function Velko.EngineLog.Error(message) end
---@param exception userdata
function Velko.EngineLog.Exception(exception) end
---@param message any
function Velko.EngineLog.Info(message) end
--- Whether a message of this type would pass the current filter.
---@param type integer
---@return boolean
function Velko.EngineLog.Passes(type) end
---@param message any
function Velko.EngineLog.Warning(message) end
---@param handler fun(condition: string, stackTrace: string, type: integer)
function Velko.EngineLog.add_MessageReceived(handler) end
---@param handler fun(condition: string, stackTrace: string, type: integer)
function Velko.EngineLog.remove_MessageReceived(handler) end

---@class Velko.SceneManager
---@field SceneCount integer # read-only
Velko.SceneManager = {}
--- Registers a provider of scenes by name (the asset system registers its bundles' scenes).
---@param source userdata
function Velko.SceneManager.AddSource(source) end
---@param name string
---@return userdata
function Velko.SceneManager.CreateScene(name) end
---@return userdata
function Velko.SceneManager.GetActiveScene() end
---@param index integer
---@return userdata
function Velko.SceneManager.GetSceneAt(index) end
---@param name string
---@return userdata
function Velko.SceneManager.GetSceneByName(name) end
---@param name string
---@return boolean
function Velko.SceneManager.HasScene(name) end
--- Loads now; with Single, the objects of the other scenes are destroyed at the end of the frame.
---@param name string
---@param mode? integer
---@return userdata
function Velko.SceneManager.LoadScene(name, mode) end
--- Loads at the start of the next frame; the operation completes then.
---@param name string
---@param mode? integer
---@return userdata
function Velko.SceneManager.LoadSceneAsync(name, mode) end
--- Registers one scene built by code.
---@param name string
---@param build fun(obj: userdata)
function Velko.SceneManager.Register(name, build) end
---@param scene userdata
function Velko.SceneManager.SetActiveScene(scene) end
---@param scene userdata
function Velko.SceneManager.UnloadScene(scene) end
---@param handler fun(arg1: userdata, arg2: integer)
function Velko.SceneManager.add_SceneLoaded(handler) end
---@param handler fun(arg1: userdata, arg2: integer)
function Velko.SceneManager.remove_SceneLoaded(handler) end

---@class Velko.Sprite : Velko.EngineObject
---@field Border table # read-only; 9-slice border in pixels: left, bottom, right, top.
---@field Bounds Vector2 # read-only; Size in world units.
---@field Pivot Vector2 # read-only; Pivot relative to the rectangle: (0, 0) bottom-left, (0.5, 0.5) centre.
---@field PixelsPerUnit number # read-only
---@field Rect table # read-only; The sprite's area of the texture, in pixels.
---@field Texture Velko.Texture2D # read-only
---@field UvRect table # read-only; Texture coordinates of the rectangle (0..1, bottom-left origin): min and max.
Velko.Sprite = {}
---@overload fun(texture: Velko.Texture2D, rect: table, pivot: Vector2, pixelsPerUnit?: number): Velko.Sprite
---@overload fun(texture: Velko.Texture2D): Velko.Sprite
---@param texture Velko.Texture2D
---@param rect table
---@param pivot Vector2
---@param pixelsPerUnit number
---@param border table
---@return Velko.Sprite
function Velko.Sprite.Create(texture, rect, pivot, pixelsPerUnit, border) end

---@class Velko.Texture2D : Velko.EngineObject
---@field FilterMode integer
---@field Height integer # read-only
---@field Version integer # read-only; Changes whenever the pixels change, so a backend knows to upload again.
---@field White Velko.Texture2D # read-only; A 1x1 white texture, for untextured quads.
---@field Width integer # read-only
Velko.Texture2D = {}
---@param width integer
---@param height integer
---@return Velko.Texture2D
function Velko.Texture2D.New(width, height) end
--- Marks pixel edits as done, so the backend uploads them.
function Velko.Texture2D:Apply() end
--- The pixels as a PNG file.
---@return tether.ByteArray
function Velko.Texture2D:EncodeToPNG() end
--- A texture decoded from PNG or JPEG bytes.
---@param data tether.ByteArray
---@return Velko.Texture2D
function Velko.Texture2D.FromImage(data) end
---@param x integer
---@param y integer
---@return Color
function Velko.Texture2D:GetPixel(x, y) end
---@param x integer
---@param y integer
---@return table
function Velko.Texture2D:GetPixel32(x, y) end
--- Every pixel, bottom row first.
---@return table[]
function Velko.Texture2D:GetPixels32() end
--- Replaces size and pixels with a decoded PNG or JPEG. Returns false (texture unchanged) for data that
--- is not an image or declares more than ImageHeader.MaxPixels pixels.
---@param data tether.ByteArray
---@return boolean
function Velko.Texture2D:LoadImage(data) end
---@param x integer
---@param y integer
---@param color Color
function Velko.Texture2D:SetPixel(x, y, color) end

---@class Velko.Font : Velko.EngineObject
---@field AscentRatio number # read-only; Share of the font size above the baseline.
---@field Default Velko.Font # read-only; The default UI font: Font.DefaultPath with Font.DefaultFallbackPaths behind it.
---@field DefaultFallbackPaths userdata # read-only; Fonts tried, in order, for characters the default font lacks (the CJK font has no Latin letters).
---@field DefaultPath string # Where the CJK font lives (a setting; the player sets it from its settings file).
---@field Fallbacks userdata # read-only
---@field IsLoaded boolean # read-only; Whether the font file could be read.
---@field Path string # read-only
Velko.Font = {}
--- A font from a TrueType file; the file is read when text is first measured.
---@param path string
---@param ... Velko.Font
---@return Velko.Font
function Velko.Font.New(path, ...) end
--- Horizontal advance of a character at a pixel size.
---@param codepoint integer
---@param fontSize number
---@return number
function Velko.Font:Advance(codepoint, fontSize) end
--- The font (this one or a fallback) that draws the character, or null when none has it.
---@param codepoint integer
---@return Velko.Font
function Velko.Font:FontFor(codepoint) end
--- True when this font file itself has a glyph for the character.
---@param codepoint integer
---@return boolean
function Velko.Font:HasCharacter(codepoint) end
--- Characters drawn a full em wide when no font file has them: CJK, kana, hangul, full-width forms.
---@param c integer
---@return boolean
function Velko.Font.IsWide(c) end

---@class Velko.AudioClip : Velko.EngineObject
---@field Channels integer # read-only
---@field EncodedData tether.ByteArray # read-only; The file the clip came from ("wav", "ogg", "mp3"), or null for a clip made in code.
---@field Format string # read-only; File type of AudioClip.EncodedData, or "pcm" for a clip made in code.
---@field Frequency integer # read-only; Sample frames per second.
---@field Length number # read-only; Seconds; 0 when not known before a device decodes it.
---@field Samples integer # read-only; Sample frames (one sample per channel each).
---@field Version integer # read-only; Changes when the samples change, so a backend reloads the clip.
Velko.AudioClip = {}
--- An empty clip of frames sample frames, to fill with AudioClip.SetData.
---@param name string
---@param frames integer
---@param channels integer
---@param frequency integer
---@return Velko.AudioClip
function Velko.AudioClip.Create(name, frames, channels, frequency) end
--- A clip from file bytes; the format is taken from the extension of fileName or from the bytes.
---@param fileName string
---@param data tether.ByteArray
---@return Velko.AudioClip
function Velko.AudioClip.FromFile(fileName, data) end
--- Copies samples (interleaved, -1..1) from offsetFrames into data.
---@param data number[]
---@param offsetFrames integer
---@return boolean
function Velko.AudioClip:GetData(data, offsetFrames) end
---@param path string
---@return Velko.AudioClip
function Velko.AudioClip.Load(path) end
--- Writes samples (interleaved, -1..1) from offsetFrames.
---@param data number[]
---@param offsetFrames integer
---@return boolean
function Velko.AudioClip:SetData(data, offsetFrames) end
--- The samples as a 16-bit PCM WAV file (for backends that load files).
---@return tether.ByteArray
function Velko.AudioClip:ToWav() end

---@class Velko.AudioSource : Velko.Behaviour
---@field Clip Velko.AudioClip
---@field IsPlaying boolean # read-only; Playing and not paused.
---@field Loop boolean
---@field MaxDistance number # Beyond this distance a positional source gets no quieter (linear roll-off: it is silent there).
---@field MinDistance number # Within this distance a positional source plays at full volume.
---@field Mute boolean
---@field OutputPan number # read-only; Stereo position sent to the device: -1 left, 0 centre, 1 right.
---@field OutputVolume number # read-only; What reaches the device: volume with mute, distance attenuation and spatial blend applied (0..1).
---@field Pitch number # Playback speed and pitch together (0.01 to 3; 1 plays as recorded). The play position advances this much faster.
---@field PlayOnAwake boolean # Starts playing when the source first becomes active, if it has a clip.
---@field RolloffMode integer
---@field SpatialBlend number # 0 plays flat; 1 fully at its position: attenuated by distance to the AudioListener and panned to its side.
---@field Time number # Play position in seconds.
---@field Volume number # 0 to 1.
Velko.AudioSource = {}
---@return Velko.AudioSource
function Velko.AudioSource.New() end
function Velko.AudioSource:Pause() end
--- Plays the clip from the start.
function Velko.AudioSource:Play() end
--- Plays a clip once at a world position on a temporary object that removes itself when the clip ends.
---@param clip Velko.AudioClip
---@param position Vector3
---@param volume? number
function Velko.AudioSource.PlayClipAtPoint(clip, position, volume) end
function Velko.AudioSource:Stop() end
function Velko.AudioSource:UnPause() end

---@class Velko.Collider : Velko.Behaviour
---@field AttachedRigidbody Velko.Rigidbody # read-only; The rigidbody this collider moves with (on its object or a parent), or null when static.
---@field Center Vector3 # The shape's centre in the object's local space.
---@field IsTrigger boolean # A trigger reports overlaps and pushes nothing.
Velko.Collider = {}

---@class Velko.BoxCollider : Velko.Collider
---@field Size Vector3 # Edge lengths in local space (before the object's scale).
Velko.BoxCollider = {}
---@return Velko.BoxCollider
function Velko.BoxCollider.New() end

---@class Velko.SphereCollider : Velko.Collider
---@field Radius number
Velko.SphereCollider = {}
---@return Velko.SphereCollider
function Velko.SphereCollider.New() end

---@class Velko.CapsuleCollider : Velko.Collider
---@field Direction integer # The local axis the capsule runs along: 0 for X, 1 for Y, 2 for Z.
---@field Height number
---@field Radius number
Velko.CapsuleCollider = {}
---@return Velko.CapsuleCollider
function Velko.CapsuleCollider.New() end

---@class Velko.Rigidbody : Velko.Component
---@field IsKinematic boolean
---@field UseGravity boolean
---@field Velocity Vector3 # World units per second.
Velko.Rigidbody = {}
---@return Velko.Rigidbody
function Velko.Rigidbody.New() end
--- Moves the body to a world position at once.
---@param position Vector3
function Velko.Rigidbody:MovePosition(position) end

---@class Velko.Collision
---@field Collider Velko.Collider # read-only; The other collider.
---@field ContactCount integer # read-only
---@field Contacts table[] # read-only
---@field GameObject Velko.GameObject # read-only; The other collider's scene object.
---@field RelativeVelocity Vector3 # read-only; The receiver's velocity minus the other's.
---@field Rigidbody Velko.Rigidbody # read-only; The other collider's rigidbody, or null for a static collider.
---@field ThisCollider Velko.Collider # read-only; The receiver's own collider.
---@field Transform Velko.Transform # read-only
Velko.Collision = {}
---@param index integer
---@return table
function Velko.Collision:GetContact(index) end

---@class Velko.Collider2D : Velko.Behaviour
---@field AttachedRigidbody Velko.Rigidbody2D # read-only; The rigidbody this collider moves with (on its object or a parent), or null when static.
---@field IsTrigger boolean # A trigger reports overlaps and pushes nothing.
---@field Offset Vector2 # The shape's centre in the object's local space.
Velko.Collider2D = {}
--- Whether the world point (x, y) lies in the shape, edges included.
---@param point Vector2
---@return boolean
function Velko.Collider2D:OverlapPoint(point) end

---@class Velko.BoxCollider2D : Velko.Collider2D
---@field Size Vector2 # Width and height in local space (before the object's scale).
Velko.BoxCollider2D = {}
---@return Velko.BoxCollider2D
function Velko.BoxCollider2D.New() end

---@class Velko.CircleCollider2D : Velko.Collider2D
---@field Radius number
Velko.CircleCollider2D = {}
---@return Velko.CircleCollider2D
function Velko.CircleCollider2D.New() end

---@class Velko.PolygonCollider2D : Velko.Collider2D
---@field IsConvex boolean # read-only; Whether the points make a convex polygon, which contacts need.
---@field Points Vector2[] # The corners in local space; the array is copied.
Velko.PolygonCollider2D = {}
---@return Velko.PolygonCollider2D
function Velko.PolygonCollider2D.New() end
--- Point in polygon by counting edge crossings of a ray to the right (concave polygons too).
---@param polygon userdata
---@param p Vector2
---@return boolean
function Velko.PolygonCollider2D.Contains(polygon, p) end

---@class Velko.Rigidbody2D : Velko.Component
---@field GravityScale number # How much of the 2D world's gravity the body feels (0: none).
---@field IsKinematic boolean
---@field Velocity Vector2 # World units per second.
Velko.Rigidbody2D = {}
---@return Velko.Rigidbody2D
function Velko.Rigidbody2D.New() end
--- Moves the body to a world position at once.
---@param position Vector2
function Velko.Rigidbody2D:MovePosition(position) end

---@class Velko.Collision2D
---@field Collider Velko.Collider2D # read-only; The other collider.
---@field ContactCount integer # read-only
---@field Contacts table[] # read-only
---@field GameObject Velko.GameObject # read-only; The other collider's scene object.
---@field RelativeVelocity Vector2 # read-only; The receiver's velocity minus the other's.
---@field Rigidbody Velko.Rigidbody2D # read-only; The other collider's rigidbody, or null for a static collider.
---@field ThisCollider Velko.Collider2D # read-only; The receiver's own collider.
---@field Transform Velko.Transform # read-only
Velko.Collision2D = {}
---@param index integer
---@return table
function Velko.Collision2D:GetContact(index) end

---@class Velko.Physics
---@field AllLayers integer # read-only; A layer mask with every layer.
---@field Gravity Vector3
Velko.Physics = {}
---@param layer1 integer
---@param layer2 integer
---@return boolean
function Velko.Physics.GetIgnoreLayerCollision(layer1, layer2) end
--- Whether colliders on the two layers meet (they all do until told otherwise).
---@param layer1 integer
---@param layer2 integer
---@param ignore? boolean
function Velko.Physics.IgnoreLayerCollision(layer1, layer2, ignore) end
--- Whether the ray enters any collider within maxDistance.
---@param origin Vector3
---@param direction Vector3
---@param maxDistance? number
---@param layerMask? integer
---@return boolean
function Velko.Physics.Raycast(origin, direction, maxDistance, layerMask) end
--- Every collider the ray enters, nearest first.
---@param origin Vector3
---@param direction Vector3
---@param maxDistance? number
---@param layerMask? integer
---@return table[]
function Velko.Physics.RaycastAll(origin, direction, maxDistance, layerMask) end

---@class Velko.Physics2D
---@field Gravity Vector2
Velko.Physics2D = {}
---@param layer1 integer
---@param layer2 integer
---@return boolean
function Velko.Physics2D.GetIgnoreLayerCollision(layer1, layer2) end
--- Whether 2D colliders on the two layers meet (they all do until told otherwise).
---@param layer1 integer
---@param layer2 integer
---@param ignore? boolean
function Velko.Physics2D.IgnoreLayerCollision(layer1, layer2, ignore) end
--- The nearest collider on the ray within distance (its collider is null when none); triggers count.
---@param origin Vector2
---@param direction Vector2
---@param distance? number
---@param layerMask? integer
---@return table
function Velko.Physics2D.Raycast(origin, direction, distance, layerMask) end
--- Every collider on the ray, nearest first.
---@param origin Vector2
---@param direction Vector2
---@param distance? number
---@param layerMask? integer
---@return table[]
function Velko.Physics2D.RaycastAll(origin, direction, distance, layerMask) end

---@class Velko.UI
Velko.UI = Velko.UI or {}

---@class Velko.UI.RectTransform : Velko.Transform
---@field AnchorMax Vector2
---@field AnchorMin Vector2
---@field AnchoredPosition Vector2 # Pivot position relative to the anchor reference point.
---@field OffsetMax Vector2 # Upper-right corner relative to the upper-right anchor.
---@field OffsetMin Vector2 # Lower-left corner relative to the lower-left anchor.
---@field Pivot Vector2 # The point the rectangle turns and scales around, as a fraction of its size.
---@field Rect table # read-only; The rectangle in local space: its position is the lower-left corner relative to the pivot.
---@field SizeDelta Vector2 # Size minus the anchor span: the size itself for point anchors.
Velko.UI.RectTransform = {}
---@return Velko.UI.RectTransform
function Velko.UI.RectTransform.New() end
--- Whether a screen point (pixels, y up, on a screen canvas) lies inside the rectangle.
---@param screenPoint Vector2
---@return boolean
function Velko.UI.RectTransform:ContainsScreenPoint(screenPoint) end
--- The four corners in local space: bottom-left, top-left, top-right, bottom-right.
---@param corners Vector3[]
function Velko.UI.RectTransform:GetLocalCorners(corners) end
--- The four corners in world space: bottom-left, top-left, top-right, bottom-right.
---@param corners Vector3[]
function Velko.UI.RectTransform:GetWorldCorners(corners) end
--- Sets the size along one axis (0 x, 1 y), keeping the anchors.
---@param axis integer
---@param size number
function Velko.UI.RectTransform:SetSizeWithCurrentAnchors(axis, size) end

---@class Velko.UI.Canvas : Velko.Behaviour
---@field DrawOrder userdata # read-only; The graphics in draw order as of the last layout (first drawn first).
---@field IsRootCanvas boolean # read-only; True when no canvas sits above this one.
---@field MatchMode Velko.UI.ScreenMatchMode # How a screen of another shape than the reference is met.
---@field MatchWidthOrHeight number # 0 scales by width, 1 by height, values between blend (in log space); for ScreenMatchMode.MatchWidthOrHeight.
---@field PixelScale number # Screen pixels per canvas unit at constant pixel size; a further factor when scaling with the screen size (a display scale: 2 draws everything twice as large, from glyphs rasterised at that size).
---@field RectTransform Velko.UI.RectTransform # read-only
---@field ReferenceDpi number # The screen density a layout in constant physical size was made for (dots per inch).
---@field ReferenceResolution Vector2 # The resolution the layout was made for; zero for no scaling.
---@field ScaleFactor number # read-only; Screen pixels per canvas unit.
---@field ScaleMode Velko.UI.CanvasScaleMode # How canvas units map to screen pixels; the reference resolution counts only when scaling with the screen size.
---@field SortingOrder integer
Velko.UI.Canvas = {}
---@return Velko.UI.Canvas
function Velko.UI.Canvas.New() end
--- Fits the canvas to the screen and lists its graphics in draw order, with their mask clips.
function Velko.UI.Canvas:Refresh() end

---@enum Velko.UI.CanvasScaleMode
Velko.UI.CanvasScaleMode = {
  ConstantPixelSize = 0,
  ScaleWithScreenSize = 1,
  ConstantPhysicalSize = 2,
}

---@enum Velko.UI.ScreenMatchMode
Velko.UI.ScreenMatchMode = {
  MatchWidthOrHeight = 0,
  Expand = 1,
  Shrink = 2,
}

---@class Velko.UI.Graphic : Velko.Behaviour
---@field Canvas Velko.UI.Canvas # read-only; The root canvas this graphic draws on, or null.
---@field CanvasRendererColor Color # read-only; The tint that cross-fades animate, multiplied with the vertex colours when drawn.
---@field Color Color # The colour baked into the vertices.
---@field MainTexture Velko.Texture2D # read-only; The texture the vertices sample; plain white for untextured graphics.
---@field Material userdata
---@field RaycastTarget boolean # Whether pointer raycasts can hit this graphic.
---@field RectTransform Velko.UI.RectTransform # read-only
---@field Vertices userdata # read-only; The vertex list, rebuilt first when something changed.
Velko.UI.Graphic = {}
--- Fades the tint's alpha to alpha over duration seconds.
---@param alpha number
---@param duration number
---@param ignoreTimeScale boolean
function Velko.UI.Graphic:CrossFadeAlpha(alpha, duration, ignoreTimeScale) end
--- Fades the tint to targetColor over duration seconds of game time (or real time).
---@param targetColor Color
---@param duration number
---@param ignoreTimeScale boolean
---@param useAlpha boolean
---@param useRgb? boolean
function Velko.UI.Graphic:CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, useRgb) end
--- Whether a screen point hits this graphic: active, a raycast target, inside its rectangle and mask,
--- and accepted by every hit filter up to the canvas.
---@param screenPoint Vector2
---@return boolean
function Velko.UI.Graphic:Raycast(screenPoint) end
--- Rebuilds now: Graphic.OnPopulateMesh, then every enabled mesh modifier on the object.
function Velko.UI.Graphic:Rebuild() end
--- Sets the tint at once, ending any fade.
---@param tint Color
function Velko.UI.Graphic:SetCanvasRendererColor(tint) end
--- Asks for the vertex list to be built again before the next draw.
function Velko.UI.Graphic:SetVerticesDirty() end

---@class Velko.UI.Image : Velko.UI.Graphic
---@field FillAmount number # Share drawn when filled, 0 to 1.
---@field FillClockwise boolean # Whether a radial fill turns clockwise.
---@field FillMethod integer
---@field FillOrigin integer # Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial90 (the corner it turns around): 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right. Radial180 (the edge it turns around): 0 bottom, 1 left, 2 top, 3 right. Radial360 (where it starts): 0 bottom, 1 right, 2 top, 3 left.
---@field MainTexture Velko.Texture2D # read-only
---@field PreserveAspect boolean # Keep the sprite's aspect ratio inside the rectangle (Simple and Filled).
---@field ReferencePixelsPerUnit number # read-only; Canvas units per sprite unit: a sprite at 100 pixels per unit is drawn one unit per pixel.
---@field Sprite Velko.Sprite
---@field Type integer
Velko.UI.Image = {}
---@return Velko.UI.Image
function Velko.UI.Image.New() end
--- Sets the rectangle to the sprite's size in canvas units.
function Velko.UI.Image:SetNativeSize() end

---@class Velko.UI.Text : Velko.UI.Graphic
---@field Alignment Velko.UI.TextAnchor
---@field CachedTextGenerator userdata # read-only; The generator that laid out the drawn text.
---@field Font Velko.Font # The font; Font.Default when none was set.
---@field FontSize integer
---@field GlyphCodepoints userdata # read-only; The character drawn by each quad of the vertex list before mesh modifiers ran.
---@field HorizontalOverflow integer
---@field LineSpacing number
---@field PreferredHeight number # read-only; Height of the text wrapped at the label's width.
---@field PreferredWidth number # read-only; Width of the text on one line per paragraph.
---@field SupportRichText boolean # Whether markup tags (color, b, i, size) in the text are read rather than shown.
---@field Value string # The string shown.
---@field VerticalOverflow integer
Velko.UI.Text = {}
---@return Velko.UI.Text
function Velko.UI.Text.New() end
--- The label's own layout settings for a rectangle of the given size.
---@param extents Vector2
---@return table
function Velko.UI.Text:GetGenerationSettings(extents) end

---@class Velko.UI.Button : Velko.Behaviour
---@field DisabledColor Color
---@field FadeDuration number # Seconds a tint change takes (unscaled time).
---@field HighlightedColor Color
---@field Interactable boolean
---@field NormalColor Color
---@field OnClick userdata # read-only; Listeners called on each click.
---@field PressedColor Color
---@field TargetGraphic Velko.UI.Graphic # The graphic tinted by the button's state; the graphic on the same object unless set.
Velko.UI.Button = {}
---@return Velko.UI.Button
function Velko.UI.Button.New() end
--- Interactable itself and not inside a canvas group that turned input off.
---@return boolean
function Velko.UI.Button:IsInteractable() end
---@param eventData Velko.UI.PointerEventData
function Velko.UI.Button:OnPointerClick(eventData) end
---@param eventData Velko.UI.PointerEventData
function Velko.UI.Button:OnPointerDown(eventData) end
---@param eventData Velko.UI.PointerEventData
function Velko.UI.Button:OnPointerEnter(eventData) end
---@param eventData Velko.UI.PointerEventData
function Velko.UI.Button:OnPointerExit(eventData) end
---@param eventData Velko.UI.PointerEventData
function Velko.UI.Button:OnPointerUp(eventData) end

---@enum Velko.UI.TextAnchor
Velko.UI.TextAnchor = {
  UpperLeft = 0,
  UpperCenter = 1,
  UpperRight = 2,
  MiddleLeft = 3,
  MiddleCenter = 4,
  MiddleRight = 5,
  LowerLeft = 6,
  LowerCenter = 7,
  LowerRight = 8,
}

---@class Velko.UI.PointerEventData
---@field Button integer # 0 left, 1 right, 2 middle.
---@field ClickCount integer
---@field ClickTime number # Unscaled time of the last press.
---@field Delta Vector2 # Movement since the last frame.
---@field Dragging boolean
---@field EligibleForClick boolean
---@field Hovered userdata # read-only; Objects the pointer is over, innermost first.
---@field IsPointerMoving boolean # read-only
---@field LastPress Velko.GameObject
---@field PointerCurrentRaycast table
---@field PointerDrag Velko.GameObject # The object that receives the drag events of this press.
---@field PointerEnter Velko.GameObject # The object the pointer is over (the one that heard enter).
---@field PointerId integer
---@field PointerPress Velko.GameObject # The object that took the press (it hears up, and click when the release is over it).
---@field PointerPressRaycast table
---@field Position Vector2 # Current position in screen pixels from the bottom-left.
---@field PressPosition Vector2
---@field RawPointerPress Velko.GameObject # The object hit when the press began, handler or not.
---@field ScrollDelta Vector2 # Mouse wheel movement this frame (notches; y positive away from the user).
---@field UseDragThreshold boolean
---@field Used boolean # read-only
Velko.UI.PointerEventData = {}
---@return Velko.UI.PointerEventData
function Velko.UI.PointerEventData.New() end
function Velko.UI.PointerEventData:Use() end

---@class Velko.UI.ScrollRect : Velko.Behaviour
---@field Content Velko.UI.RectTransform
---@field DecelerationRate number # Share of the speed kept after one second of coasting.
---@field Elasticity number # Seconds-ish the content takes to spring back (elastic).
---@field Horizontal boolean
---@field HorizontalNormalizedPosition number
---@field Inertia boolean
---@field MovementType integer
---@field NormalizedPosition Vector2 # Scroll position from (0, 0) at the left and bottom to (1, 1) at the right and top.
---@field OnValueChanged userdata # read-only
---@field ScrollSensitivity number # Canvas units per wheel notch.
---@field Velocity Vector2 # Content speed in canvas units per second.
---@field Vertical boolean
---@field VerticalNormalizedPosition number
---@field Viewport Velko.UI.RectTransform # The visible area; the scroll view's own rectangle when not set.
Velko.UI.ScrollRect = {}
---@return Velko.UI.ScrollRect
function Velko.UI.ScrollRect.New() end
---@param eventData Velko.UI.PointerEventData
function Velko.UI.ScrollRect:OnBeginDrag(eventData) end
---@param eventData Velko.UI.PointerEventData
function Velko.UI.ScrollRect:OnDrag(eventData) end
---@param eventData Velko.UI.PointerEventData
function Velko.UI.ScrollRect:OnEndDrag(eventData) end
---@param eventData Velko.UI.PointerEventData
function Velko.UI.ScrollRect:OnInitializePotentialDrag(eventData) end
---@param eventData Velko.UI.PointerEventData
function Velko.UI.ScrollRect:OnScroll(eventData) end
function Velko.UI.ScrollRect:StopMovement() end

---@class Velko.UI.InputField : Velko.Behaviour
---@field CaretBlinkRate number # Seconds per caret blink (on, then off).
---@field CaretColor Color
---@field CaretPosition integer
---@field CharacterLimit integer # Most UTF-16 units the value may hold; 0 for no limit.
---@field ContentType integer
---@field DisplayText string # read-only; What the label shows for the value.
---@field Interactable boolean
---@field IsFocused boolean # read-only
---@field OnEndEdit Velko.UI.UIEvent # read-only; Heard with the value when the field loses focus.
---@field OnSubmit Velko.UI.UIEvent # read-only; Heard with the value when return is pressed.
---@field OnValueChanged Velko.UI.UIEvent # read-only; Heard with the new value after every change made by typing, pasting or deleting.
---@field Placeholder Velko.UI.Graphic # Shown while the value is empty.
---@field SelectedText string # read-only; The selected text (empty when nothing is selected).
---@field SelectionAnchorPosition integer
---@field SelectionColor Color
---@field Text string # The value. Setting it trims to the limit and the content type, and does not raise InputField.OnValueChanged.
---@field TextComponent Velko.UI.Text # The label that shows the value.
Velko.UI.InputField = {}
---@return Velko.UI.InputField
function Velko.UI.InputField.New() end
--- Takes focus with the caret at the end; other fields lose it.
function Velko.UI.InputField:ActivateInputField() end
function Velko.UI.InputField:DeactivateInputField() end
---@param eventData Velko.UI.PointerEventData
function Velko.UI.InputField:OnPointerClick(eventData) end
function Velko.UI.InputField:SelectAll() end

---@class Velko.UI.UIEvent
---@field ListenerCount integer # read-only
Velko.UI.UIEvent = {}
---@return Velko.UI.UIEvent
function Velko.UI.UIEvent.New() end
---@param listener fun(obj: string)
function Velko.UI.UIEvent:AddListener(listener) end
---@param value string
function Velko.UI.UIEvent:Invoke(value) end
function Velko.UI.UIEvent:RemoveAllListeners() end
---@param listener fun(obj: string)
function Velko.UI.UIEvent:RemoveListener(listener) end

---@class Velko.UI.Slider : Velko.Behaviour
---@field Direction integer
---@field FillRect Velko.UI.RectTransform
---@field HandleRect Velko.UI.RectTransform
---@field Interactable boolean
---@field MaxValue number
---@field MinValue number
---@field NormalizedValue number # The value as 0 to 1 between the limits.
---@field OnValueChanged userdata # read-only
---@field Value number # The value; setting it clamps, updates the visuals and raises Slider.OnValueChanged when it changed.
---@field WholeNumbers boolean # Round the value to whole numbers.
Velko.UI.Slider = {}
---@return Velko.UI.Slider
function Velko.UI.Slider.New() end
---@param eventData Velko.UI.PointerEventData
function Velko.UI.Slider:OnDrag(eventData) end
---@param eventData Velko.UI.PointerEventData
function Velko.UI.Slider:OnInitializePotentialDrag(eventData) end
---@param eventData Velko.UI.PointerEventData
function Velko.UI.Slider:OnPointerDown(eventData) end
--- Sets the value without raising Slider.OnValueChanged.
---@param value number
function Velko.UI.Slider:SetValueWithoutNotify(value) end

---@class Velko.UI.CanvasGroup : Velko.Behaviour
---@field Alpha number
---@field BlocksRaycasts boolean
---@field Interactable boolean # Whether the controls below accept input (buttons read it).
Velko.UI.CanvasGroup = {}
---@return Velko.UI.CanvasGroup
function Velko.UI.CanvasGroup.New() end
---@param screenPoint Vector2
---@return boolean
function Velko.UI.CanvasGroup:IsRaycastLocationValid(screenPoint) end

---@class Velko.Skeleton
Velko.Skeleton = Velko.Skeleton or {}

---@class Velko.Skeleton.SkeletonGraphic : Velko.Behaviour
---@field AnimationState Velko.Skeleton.AnimationState # read-only; The animation state whose start, complete and end events scripts can listen to.
---@field Color Color # Tint over every slot's colour.
---@field Skeleton userdata # read-only; The posed skeleton (made on first use).
---@field SkeletonData Velko.Skeleton.SkeletonData # The skeleton asset; set in templates by path or by code before the first frame.
---@field StartingAnimation string # Animation started on track 0 when the component wakes; empty for none.
---@field StartingLoop boolean
---@field TimeScale number # Speed of this skeleton's animations.
Velko.Skeleton.SkeletonGraphic = {}
---@return Velko.Skeleton.SkeletonGraphic
function Velko.Skeleton.SkeletonGraphic.New() end
--- Poses the skeleton from the animation state and moves the slot images to match.
function Velko.Skeleton.SkeletonGraphic:Refresh() end

---@class Velko.Skeleton.SkeletonData : Velko.EngineObject
---@field Animations userdata # read-only
---@field Bones userdata # read-only
---@field Slots userdata # read-only
---@field Suffix string # read-only; The asset suffix of skeleton files.
Velko.Skeleton.SkeletonData = {}
---@param name string
---@return Velko.Skeleton.SkeletonAnimation
function Velko.Skeleton.SkeletonData:FindAnimation(name) end
--- Reads a skeleton from its JSON text; loadImage gives the sprite of an attachment's image path (null
--- leaves the attachment without a picture). Faults name the part of the file that is wrong.
---@param json string
---@param loadImage fun(arg: string): Velko.Sprite
---@param fileName? string
---@return Velko.Skeleton.SkeletonData
function Velko.Skeleton.SkeletonData.Parse(json, loadImage, fileName) end

---@class Velko.Skeleton.SkeletonAnimation
---@field BoneTimelines userdata # read-only
---@field Duration number # read-only; Seconds of one play-through: the time of the last key.
---@field Name string # read-only
---@field SlotTimelines userdata # read-only
Velko.Skeleton.SkeletonAnimation = {}
---@param name string
---@param bones userdata
---@param slots userdata
---@return Velko.Skeleton.SkeletonAnimation
function Velko.Skeleton.SkeletonAnimation.New(name, bones, slots) end
--- Poses skeleton at time, blended over its current pose by alpha (1 replaces it). Attachments switch
--- once alpha reaches one half.
---@param skeleton userdata
---@param time number
---@param alpha number
function Velko.Skeleton.SkeletonAnimation:Apply(skeleton, time, alpha) end

---@class Velko.Skeleton.AnimationState
---@field Data Velko.Skeleton.SkeletonData # read-only
---@field DefaultMix number # Mix time between any two animations without a mix of their own.
---@field TimeScale number
---@field Tracks userdata # read-only
Velko.Skeleton.AnimationState = {}
---@param data Velko.Skeleton.SkeletonData
---@return Velko.Skeleton.AnimationState
function Velko.Skeleton.AnimationState.New(data) end
--- Queues animationName after the track's last entry. A delay of 0 or less counts back from the end of
--- the last entry's first play-through (minus the mix time); on an empty track it is an initial wait.
---@param track integer
---@param animationName string
---@param loop boolean
---@param delay number
---@return Velko.Skeleton.TrackEntry
function Velko.Skeleton.AnimationState:AddAnimation(track, animationName, loop, delay) end
--- Poses skeleton: setup pose, then each track, a mix-out under its mix-in.
---@param skeleton userdata
function Velko.Skeleton.AnimationState:Apply(skeleton) end
--- Stops the track: its entry ends and nothing queued plays.
---@param track integer
function Velko.Skeleton.AnimationState:ClearTrack(track) end
function Velko.Skeleton.AnimationState:ClearTracks() end
--- The entry playing on track, or null.
---@param track integer
---@return Velko.Skeleton.TrackEntry
function Velko.Skeleton.AnimationState:GetCurrent(track) end
---@param from Velko.Skeleton.SkeletonAnimation
---@param to Velko.Skeleton.SkeletonAnimation
---@return number
function Velko.Skeleton.AnimationState:GetMix(from, to) end
--- Plays animationName on the track now, dropping what was queued there.
---@param track integer
---@param animationName string
---@param loop boolean
---@return Velko.Skeleton.TrackEntry
function Velko.Skeleton.AnimationState:SetAnimation(track, animationName, loop) end
---@param from string
---@param to string
---@param duration number
function Velko.Skeleton.AnimationState:SetMix(from, to, duration) end
--- Advances every track by delta seconds, starting queued entries and raising events.
---@param delta number
function Velko.Skeleton.AnimationState:Update(delta) end
---@param handler fun(obj: Velko.Skeleton.TrackEntry)
function Velko.Skeleton.AnimationState:add_Complete(handler) end
---@param handler fun(obj: Velko.Skeleton.TrackEntry)
function Velko.Skeleton.AnimationState:remove_Complete(handler) end
---@param handler fun(obj: Velko.Skeleton.TrackEntry)
function Velko.Skeleton.AnimationState:add_End(handler) end
---@param handler fun(obj: Velko.Skeleton.TrackEntry)
function Velko.Skeleton.AnimationState:remove_End(handler) end
---@param handler fun(obj: Velko.Skeleton.TrackEntry)
function Velko.Skeleton.AnimationState:add_Start(handler) end
---@param handler fun(obj: Velko.Skeleton.TrackEntry)
function Velko.Skeleton.AnimationState:remove_Start(handler) end

---@class Velko.Skeleton.TrackEntry
---@field Animation Velko.Skeleton.SkeletonAnimation # read-only
---@field AnimationTime number # read-only; Time into the animation: wrapped when looping, held at the end otherwise.
---@field Delay number # read-only; For a queued entry: seconds of the previous entry's track time after which it starts.
---@field Ended boolean # read-only; Whether this entry's end has been raised (it plays no more).
---@field IsComplete boolean # read-only; Whether a non-looping entry has played through.
---@field Loop boolean
---@field MixDuration number # read-only; Seconds over which this entry blends in over the one it replaced.
---@field MixTime number # read-only
---@field MixingFrom Velko.Skeleton.TrackEntry # read-only; The entry being blended out, while the mix runs.
---@field Next Velko.Skeleton.TrackEntry # read-only; The entry queued to follow this one.
---@field TimeScale number
---@field TrackIndex integer # read-only
---@field TrackTime number # read-only; Seconds since the entry started (negative while an initial delay runs).
Velko.Skeleton.TrackEntry = {}
