---@meta
-- Generated from the binding list CorvaneBindings: every class, member and argument scripts can use.
---@class tether.ByteArray : userdata  # bytes; t[i] (1-based), #t, tostring(t)
---@class tether.Type : userdata  # a class's type: tether.typeof(Class)
-- Other arrays (T[]) arrive as a fresh Lua table copy: t[1]..t[#t], so #t and ipairs work, and
-- writing to it changes only the copy. An array argument takes a sequence table {a, b, ...}.

---@class ResMgr : Velko.Behaviour
---@field Instance ResMgr
---@field textureCache userdata
ResMgr = {}
---@return ResMgr
function ResMgr.New() end
---@param width integer
---@param height integer
---@return Velko.Texture2D
function ResMgr:CreateTexture2D(width, height) end
---@return string
function ResMgr:GetCurSceneName() end
---@return ResMgr
function ResMgr.GetInstance() end
---@param name string
---@return boolean
function ResMgr:GetSceneByLoad(name) end
---@param path string
---@return boolean
function ResMgr:IsFileExist(path) end
---@param path string
---@return Velko.Texture2D
function ResMgr:LoadAssetTexture(path) end
---@param path string
---@return Velko.Transform
function ResMgr:LoadAssets(path) end
---@param Path string
---@return Velko.AudioClip
function ResMgr:LoadAudioClip(Path) end
---@param path string
---@return Velko.Font
function ResMgr:LoadFont(path) end
---@param path string
---@return string
function ResMgr:LoadJson(path) end
---@param path string
---@return userdata
function ResMgr:LoadMaterial(path) end
---@param url string
---@param callback? function
function ResMgr:LoadNetImage(url, callback) end
---@param fileName string
---@return tether.ByteArray
function ResMgr:LoadPb(fileName) end
---@param path string
---@param parent? Velko.Transform
---@param nodeName? string
---@param layerIndex? integer
---@return Velko.Transform
function ResMgr:LoadPrefab(path, parent, nodeName, layerIndex) end
---@param path string
---@param callback? function
---@param nodeName? string
function ResMgr:LoadPrefabAsync(path, callback, nodeName) end
---@param path string
---@param parent Velko.GameObject
---@return Velko.GameObject
function ResMgr:LoadPrefabToParent(path, parent) end
---@param path string
---@param callback? function
---@param additive? boolean
function ResMgr:LoadScene(path, callback, additive) end
---@param path string
---@return Velko.Sprite
function ResMgr:LoadSprite(path) end
---@param path string
---@param name string
---@return Velko.Sprite
function ResMgr:LoadSubAssets(path, name) end
---@param path string
---@return string
function ResMgr:LoadText(path) end
---@param url string
---@param savePath string
---@param callback? function
function ResMgr:SaveNetImage(url, savePath, callback) end
---@param img Velko.UI.Image
---@param path string
---@param width integer
---@param height integer
function ResMgr:SetSpriteFromFile(img, path, width, height) end

---@class SoundMgr : Velko.Behaviour
SoundMgr = {}
---@return SoundMgr
function SoundMgr.New() end
---@return SoundMgr
function SoundMgr.GetInstance() end
---@return number
function SoundMgr:GetMusicVolume() end
---@return number
function SoundMgr:GetSoundVolume() end
---@param path string
---@param position Vector3
function SoundMgr:Play3dSound(path, position) end
---@param path string
---@param func? function
---@param isLoop? boolean
---@return Velko.AudioSource
function SoundMgr:PlayBackMusic(path, func, isLoop) end
---@param path string
---@param func? function
---@return Velko.AudioSource
function SoundMgr:PlayLoopSound(path, func) end
---@param path string
---@param func? function
---@param volum? number
---@return Velko.AudioSource
function SoundMgr:PlaySound(path, func, volum) end
---@param volume number
function SoundMgr:SetBackMusicVolume(volume) end
---@param volume number
function SoundMgr:SetSoundVolume(volume) end
---@param music number
---@param sound number
function SoundMgr:SetVolume(music, sound) end
---@param audio Velko.AudioSource
---@param func? function
function SoundMgr:StopBackMusic(audio, func) end
---@param audio Velko.AudioSource
---@param func? function
function SoundMgr:StopLoopSound(audio, func) end
---@param audio Velko.AudioSource
---@param func? function
function SoundMgr:StopSound(audio, func) end

---@class NetworkMgr : Velko.Behaviour
NetworkMgr = {}
---@return NetworkMgr
function NetworkMgr.New() end
---@return boolean
function NetworkMgr:Close() end
---@param ip string
---@param port integer
---@return boolean
function NetworkMgr:Connect(ip, port) end
---@param succ boolean
function NetworkMgr:OnHandsFinish(succ) end
---@param mainID integer
---@param subID integer
---@param data tether.ByteArray
---@return boolean
function NetworkMgr:SendMsg(mainID, subID, data) end
---@param connectFunc? function
---@param recFunc? function
---@param closeFunc? function
function NetworkMgr:SetLuaCallFunc(connectFunc, recFunc, closeFunc) end

---@class DataReporter : Velko.Behaviour
DataReporter = {}
---@return DataReporter
function DataReporter.New() end
---@param json string
function DataReporter:report(json) end

---@class DoTweenEx
DoTweenEx = {}
---@overload fun(sequence: userdata): DoTweenEx
---@param node Velko.Transform
---@param tween userdata
---@return DoTweenEx
function DoTweenEx.New(node, tween) end
---@param other DoTweenEx
---@return DoTweenEx
function DoTweenEx:Append(other) end
---@param node Velko.Transform
---@param color Color
---@param d number
---@return DoTweenEx
function DoTweenEx.ColorTo(node, color, d) end
---@param node Velko.Transform
---@param color Color
---@param d number
---@param ignoreTS boolean
---@return DoTweenEx
function DoTweenEx.ColorToAll(node, color, d, ignoreTS) end
---@param seconds number
---@return DoTweenEx
function DoTweenEx:Delay(seconds) end
---@param code integer
---@return DoTweenEx
function DoTweenEx:Ease(code) end
---@param node Velko.Transform
---@param alpha number
---@param d number
---@return DoTweenEx
function DoTweenEx.FadeTo(node, alpha, d) end
---@param node Velko.Transform
---@param alpha number
---@param d number
---@param ignoreTS boolean
---@return DoTweenEx
function DoTweenEx.FadeToAll(node, alpha, d, ignoreTS) end
---@return DoTweenEx
function DoTweenEx:From() end
function DoTweenEx.Init() end
---@param other DoTweenEx
---@return DoTweenEx
function DoTweenEx:Insert(other) end
---@param complete boolean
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
---@param loops integer
---@param type integer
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
---@param target Velko.Transform
---@param d number
---@return DoTweenEx
function DoTweenEx.NoneTo(target, d) end
---@param func function
---@return DoTweenEx
function DoTweenEx:OnComplete(func) end
---@param func function
---@return DoTweenEx
function DoTweenEx:OnKill(func) end
---@param func function
---@return DoTweenEx
function DoTweenEx:OnStepComplete(func) end
---@param func function
---@return DoTweenEx
function DoTweenEx:OnUpdate(func) end
---@return DoTweenEx
function DoTweenEx:Pause() end
---@return DoTweenEx
function DoTweenEx:Play() end
---@return DoTweenEx
function DoTweenEx:Restart() end
---@param node Velko.Transform
---@param angle Vector3
---@param d number
---@return DoTweenEx
function DoTweenEx.RotateBy(node, angle, d) end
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
---@param speed number
---@return DoTweenEx
function DoTweenEx:SetPlaySpeed(speed) end
---@param type integer
---@param isAlone boolean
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
---@param target Velko.Transform
---@param startValue integer
---@param endValue integer
---@param d number
---@param setter function
---@return DoTweenEx
function DoTweenEx.To(target, startValue, endValue, d, setter) end

---@class AppInfo
AppInfo = {}
---@param type integer
---@return integer
function AppInfo.ConvertThirdParty2UserType(type) end
---@return string
function AppInfo.GetAddressIP() end
---@return string
function AppInfo.GetDeviceCode() end
---@return string
function AppInfo.GetDeviceInfo() end
---@return string
function AppInfo.GetDeviceName() end
---@return integer
function AppInfo.GetDeviceType() end
---@return integer
function AppInfo.GetLanguage() end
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
---@param path string
function ThirdPartyTool:CallVelkoPhotoOrVideo(path) end
---@param index integer
---@param callback function
function ThirdPartyTool:CallVelkoPhotoOrVideoForWindos(index, callback) end
---@param msg string
function ThirdPartyTool:FaceIDCallBack(msg) end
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
---@param baiduAK string
function ThirdPartyTool:InitializeAfterPrivacy(baiduAK) end
---@param mininame string
---@param minipath string
---@param minitype integer
---@param callback function
function ThirdPartyTool:LaunchWxMiniProgram(mininame, minipath, minitype, callback) end
---@param msg string
function ThirdPartyTool:LocationCallBack(msg) end
---@param msg string
function ThirdPartyTool:LoginCallBack(msg) end
function ThirdPartyTool:OpenPhonePermission() end
function ThirdPartyTool:RequestBaiduLocation() end
---@param callback function
function ThirdPartyTool:SetLocationCallBack(callback) end
---@param callback function
function ThirdPartyTool:StartCamera(callback) end
---@param callback function
function ThirdPartyTool:StartPhoto(callback) end
---@param callback function
function ThirdPartyTool:StartVideo(callback) end
---@param WXAppid string
---@param callback function
function ThirdPartyTool:WeChatLogin(WXAppid, callback) end
---@param type integer
---@param msg string
function ThirdPartyTool:WechatShare(type, msg) end
---@param msg string
function ThirdPartyTool:WxminiCallBack(msg) end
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
---@param handle function
function UIGridView:AddChangeItemListener(handle) end
---@param index integer
function UIGridView:AddChild(index) end
function UIGridView:BackBottom() end
function UIGridView:BackTop() end
function UIGridView:ReBuild() end
function UIGridView:RefreshViewItem() end
---@param index integer
function UIGridView:RemoveChild(index) end
---@param value integer
function UIGridView:SetArrangement(value) end
---@param value integer
---@param forceRender boolean
function UIGridView:SetChildCount(value, forceRender) end
---@param value integer
function UIGridView:SetHorizontal(value) end
---@param template Velko.GameObject
function UIGridView:SetItem(template) end
---@param value integer
function UIGridView:SetMaxPerLine(value) end
---@param value integer
function UIGridView:SetVerticle(value) end
---@param size Vector2
function UIGridView:SetViewPort(size) end

---@class CodeGenerate
CodeGenerate = {}
---@param path string
function CodeGenerate.DeleteFile(path) end
---@param binr userdata
---@return integer
function CodeGenerate.GetIntegerSize(binr) end
---@param path string
---@return string
function CodeGenerate.LoadFileByJson(path) end
---@param path string
---@return string
function CodeGenerate.LoadFileByXXTea(path) end
---@param privatekey string
---@param content string
---@return string
function CodeGenerate.RSADecrypt(privatekey, content) end
---@param publickey string
---@param content string
---@return string
function CodeGenerate.RSAEncrypt(publickey, content) end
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
---@return DevicePerformanceLevel
function DevicePerformanceUtil.GetDevicePerformanceLevel() end
---@overload fun(): nil
---@param lowQuality integer
---@param midQuality integer
---@param highQuality integer
function DevicePerformanceUtil.ModifySettingsBasedOnPerformance(lowQuality, midQuality, highQuality) end
---@param qualityLevel integer
function DevicePerformanceUtil.SetQualitySettings(qualityLevel) end

---@class NumberRoller : Velko.Behaviour
---@field _bindText Velko.UI.Text
---@field _useSplit boolean
---@field _useUnit boolean
---@field text string
NumberRoller = {}
---@return NumberRoller
function NumberRoller.New() end
---@param deltaNum integer
---@param time number
function NumberRoller:RollBy(deltaNum, time) end
---@param from integer
---@param to integer
---@param time number
function NumberRoller:RollFromTo(from, to, time) end
---@param to integer
---@param time number
function NumberRoller:RollTo(to, time) end
---@param num integer
function NumberRoller:SetBaseNum(num) end

---@class DatePickerGroup : Velko.Behaviour
---@field _OnDateUpdate OnDateUpdate
---@field _datePickerList userdata
---@field _maxDate table
---@field _minDate table
---@field _selectDate table
---@field _selectTime table
DatePickerGroup = {}
---@return DatePickerGroup
function DatePickerGroup.New() end
function DatePickerGroup:Init() end
---@param year integer
---@param month integer
---@param day integer
---@return boolean
function DatePickerGroup:Select(year, month, day) end
function DatePickerGroup:onDateUpdate() end

---@class AppStaticConfig
---@field ChannelID integer
---@field NetworkType integer
---@field Version integer
AppStaticConfig = {}
---@return string
function AppStaticConfig.GetVersionURL() end

---@class AppDynamicConfig
---@field is_debug boolean
---@field is_report boolean
---@field is_under_review boolean
---@field report_url string
---@field server_addr string
---@field server_port integer
---@field update_url string
---@field web_url string
AppDynamicConfig = {}

---@class Zombie_Bullet : Velko.Behaviour
---@field id integer
Zombie_Bullet = {}
---@return Zombie_Bullet
function Zombie_Bullet.New() end

---@class Zombie_BombAction : Velko.Behaviour
---@field id integer
Zombie_BombAction = {}
---@return Zombie_BombAction
function Zombie_BombAction.New() end

---@class Zombie_Character : Velko.Behaviour
---@field id integer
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
---@field DataPath string # read-only
---@field IsWifi boolean # read-only
---@field NetAvailable boolean # read-only
---@field UserPath string # read-only
---@field autoAccount string
---@field autoLoginMode boolean
---@field autoPassword string
---@field subGameID integer
---@field subGameMode boolean
---@field subGamePort integer
Corvane.Util = {}
---@param path string
function Corvane.Util.AddLuaPath(path) end
---@return string
function Corvane.Util.AppContentPath() end
---@param module string
---@param func string
---@param ... any
---@return any[]
function Corvane.Util.CallMethod(module, func, ...) end
---@return boolean
function Corvane.Util.CheckEnvironment() end
---@return integer
function Corvane.Util.CheckRuntimeFile() end
---@overload fun(go: Velko.Transform, subnode: string): Velko.GameObject
---@param go Velko.GameObject
---@param subnode string
---@return Velko.GameObject
function Corvane.Util.Child(go, subnode) end
---@param go Velko.Transform
function Corvane.Util.ClearChild(go) end
function Corvane.Util.ClearMemory() end
---@overload fun(result: string): string
---@param encode string
---@param result string
---@return string
function Corvane.Util.DecodeBase64(encode, result) end
---@overload fun(source: string): string
---@param encode string
---@param source string
---@return string
function Corvane.Util.EncodeBase64(encode, source) end
---@param o any
---@return number
function Corvane.Util.Float(o) end
---@param path string
---@return string
function Corvane.Util.GetFileText(path) end
---@param path string
---@param func fun(obj: string)
function Corvane.Util.GetFilesForPath(path, func) end
---@return string
function Corvane.Util.GetPlatform() end
---@return string
function Corvane.Util.GetRelativePath() end
---@return integer
function Corvane.Util.GetTime() end
---@param path string
---@return boolean
function Corvane.Util.HasFile(path) end
---@param o any
---@return integer
function Corvane.Util.Int(o) end
---@param str string
function Corvane.Util.Log(str) end
---@param str string
function Corvane.Util.LogError(str) end
---@param str string
function Corvane.Util.LogWarning(str) end
---@param o any
---@return integer
function Corvane.Util.Long(o) end
---@param source string
---@return string
function Corvane.Util.Md5(source) end
---@param source string
---@return string
function Corvane.Util.Md5Code(source) end
---@param file string
---@return string
function Corvane.Util.Md5file(file) end
---@overload fun(go: Velko.Transform, subnode: string): Velko.GameObject
---@param go Velko.GameObject
---@param subnode string
---@return Velko.GameObject
function Corvane.Util.Peer(go, subnode) end
function Corvane.Util.PopLuaPath() end
function Corvane.Util.Quit() end
---@overload fun(min: number, max: number): number
---@param min integer
---@param max integer
---@return integer
function Corvane.Util.Random(min, max) end
---@param min integer
---@param max integer
---@return integer
function Corvane.Util.RandomByGuid(min, max) end
---@param path string
function Corvane.Util.RemoveFile(path) end
---@param path string
function Corvane.Util.RemoveLuaPath(path) end
---@param name string
---@param message string
---@param stackTrace string
function Corvane.Util.ReportException(name, message, stackTrace) end
---@param uid string
---@return string
function Corvane.Util.Uid(uid) end
---@param path string
function Corvane.Util.UnloadModuleRes(path) end

---@class Corvane.AppConst
---@field AppName string # read-only
---@field AppPrefix string # read-only
---@field AssetDir string # read-only
---@field ExtName string # read-only
---@field FrameworkRoot string # read-only
---@field LuaTempDir string # read-only
---@field SocketAddress string
---@field SocketPort integer
---@field UserId string
---@field WebUrl string # read-only
Corvane.AppConst = {}

---@class Corvane.LuaHelper
Corvane.LuaHelper = {}
---@return Corvane.ResourceManager
function Corvane.LuaHelper.GetResManager() end
---@param classname string
---@return userdata
function Corvane.LuaHelper.GetType(classname) end
---@param data Corvane.ByteBuffer
---@param func function
function Corvane.LuaHelper.OnCallLuaFunc(data, func) end
---@param data string
---@param func function
function Corvane.LuaHelper.OnJsonCallFunc(data, func) end

---@class Corvane.ByteBuffer
Corvane.ByteBuffer = {}
---@overload fun(): Corvane.ByteBuffer
---@param data tether.ByteArray
---@return Corvane.ByteBuffer
function Corvane.ByteBuffer.New(data) end
function Corvane.ByteBuffer:Close() end
function Corvane.ByteBuffer:Flush() end
---@return tether.ByteArray
function Corvane.ByteBuffer:ReadBuffer() end
---@return integer
function Corvane.ByteBuffer:ReadByte() end
---@return tether.ByteArray
function Corvane.ByteBuffer:ReadBytes() end
---@return number
function Corvane.ByteBuffer:ReadDouble() end
---@return number
function Corvane.ByteBuffer:ReadFloat() end
---@return integer
function Corvane.ByteBuffer:ReadInt() end
---@return integer
function Corvane.ByteBuffer:ReadLong() end
---@return integer
function Corvane.ByteBuffer:ReadShort() end
---@return string
function Corvane.ByteBuffer:ReadString() end
---@return tether.ByteArray
function Corvane.ByteBuffer:ToBytes() end
---@param strBuffer string
function Corvane.ByteBuffer:WriteBuffer(strBuffer) end
---@param v integer
function Corvane.ByteBuffer:WriteByte(v) end
---@param v tether.ByteArray
function Corvane.ByteBuffer:WriteBytes(v) end
---@param v number
function Corvane.ByteBuffer:WriteDouble(v) end
---@param v number
function Corvane.ByteBuffer:WriteFloat(v) end
---@param v integer
function Corvane.ByteBuffer:WriteInt(v) end
---@param v integer
function Corvane.ByteBuffer:WriteLong(v) end
---@param v integer
function Corvane.ByteBuffer:WriteShort(v) end
---@param v string
function Corvane.ByteBuffer:WriteString(v) end

---@class Corvane.LuaBehaviour : View
Corvane.LuaBehaviour = {}
---@return Corvane.LuaBehaviour
function Corvane.LuaBehaviour.New() end
---@param go Velko.GameObject
---@param luafunc function
function Corvane.LuaBehaviour:AddClick(go, luafunc) end
function Corvane.LuaBehaviour:ClearClick() end
---@param go Velko.GameObject
function Corvane.LuaBehaviour:RemoveClick(go) end

---@class Corvane.GameManager : Manager
Corvane.GameManager = {}
---@return Corvane.GameManager
function Corvane.GameManager.New() end
function Corvane.GameManager:CheckExtractResource() end
function Corvane.GameManager:OnResourceInited() end

---@class Corvane.LuaManager : Manager
---@field isSimulation boolean
Corvane.LuaManager = {}
---@return Corvane.LuaManager
function Corvane.LuaManager.New() end
---@param path string
function Corvane.LuaManager:AddLuaPath(path) end
---@param funcName string
---@param ... any
---@return any[]
function Corvane.LuaManager:CallFunction(funcName, ...) end
function Corvane.LuaManager:Close() end
---@param filename string
---@return any[]
function Corvane.LuaManager:DoFile(filename) end
function Corvane.LuaManager:InitStart() end
function Corvane.LuaManager:LuaGC() end
function Corvane.LuaManager:PopLuaPath() end
---@param path string
function Corvane.LuaManager:RemoveLuaPath(path) end
---@param ... string
function Corvane.LuaManager:UnloadModule(...) end
---@param path string
function Corvane.LuaManager:UnloadModuleRes(path) end

---@class Corvane.TimerManager : Manager
---@field Interval number
Corvane.TimerManager = {}
---@return Corvane.TimerManager
function Corvane.TimerManager.New() end
---@param info userdata
function Corvane.TimerManager:AddTimerEvent(info) end
---@param info userdata
function Corvane.TimerManager:RemoveTimerEvent(info) end
---@param info userdata
function Corvane.TimerManager:ResumeTimerEvent(info) end
---@param value number
function Corvane.TimerManager:StartTimer(value) end
function Corvane.TimerManager:StopTimer() end
---@param info userdata
function Corvane.TimerManager:StopTimerEvent(info) end

---@class Corvane.ThreadManager : Manager
Corvane.ThreadManager = {}
---@return Corvane.ThreadManager
function Corvane.ThreadManager.New() end
---@param ev userdata
---@param func System.Action_NotiData
function Corvane.ThreadManager:AddEvent(ev, func) end

---@class Corvane.ResourceManager : Manager
---@field assetbundle userdata
---@field bundles userdata
---@field m_Variants string[]
---@field manifest userdata
Corvane.ResourceManager = {}
---@return Corvane.ResourceManager
function Corvane.ResourceManager.New() end
function Corvane.ResourceManager:Initialize() end
---@param abname string
---@return userdata
function Corvane.ResourceManager:LoadAssetBundle(abname) end
---@param name string
function Corvane.ResourceManager:LoadDependencies(name) end
---@param abName string
---@param assetNames string[]
---@param func function
function Corvane.ResourceManager:LoadPrefab(abName, assetNames, func) end
---@param assetBundleName string
---@return string
function Corvane.ResourceManager:RemapVariantName(assetBundleName) end

---@alias System.Action_NotiData fun(obj: userdata)

---@class Velko
Velko = Velko or {}

---@class Velko.EngineObject
---@field InstanceId integer # read-only
---@field IsAlive boolean # read-only
---@field Name string
Velko.EngineObject = {}
---@param obj Velko.EngineObject
---@return boolean
function Velko.EngineObject.Alive(obj) end
---@param obj Velko.EngineObject
---@param delay? number
function Velko.EngineObject.Destroy(obj, delay) end
---@param obj Velko.EngineObject
function Velko.EngineObject.DestroyImmediate(obj) end
---@param obj Velko.EngineObject
function Velko.EngineObject.DontDestroyOnLoad(obj) end

---@class Velko.GameObject : Velko.EngineObject
---@field ActiveInHierarchy boolean # read-only
---@field ActiveSelf boolean # read-only
---@field Components userdata # read-only
---@field Layer integer
---@field Scene userdata # read-only
---@field Tag string
---@field Transform Velko.Transform # read-only
Velko.GameObject = {}
---@overload fun(name?: string): Velko.GameObject
---@param name string
---@param ... tether.Type
---@return Velko.GameObject
function Velko.GameObject.New(name, ...) end
---@generic T : Velko.Component
---@param type T
---@return T
function Velko.GameObject:AddComponent(type) end
---@param className string
---@return Velko.Component
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:AddComponentByString(className) end
---@param status boolean
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:BtnInteractable(status) end
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:ClearSkeletonListener() end
---@overload fun(path: string): Velko.Transform
---@param name string
---@return Velko.GameObject
function Velko.GameObject.Find(name) end
---@param path string
---@return Velko.Transform
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:FindChild(path) end
---@overload fun(typeName: string): Velko.Component
---@generic T : Velko.Component
---@param type T
---@return T
function Velko.GameObject:GetComponent(type) end
---@return Color
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:GetMaterialColor() end
---@return string
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:GetText() end
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:PlayParticleSystem() end
---@param type integer
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:RemoveSkeletonListener(type) end
---@param methodName string
---@param value? any
---@param options? integer
function Velko.GameObject:SendMessage(methodName, value, options) end
---@param value boolean
function Velko.GameObject:SetActive(value) end
---@param layer integer
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:SetGOLayer(layer) end
---@param material userdata
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:SetMaterial(material) end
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
---@param startCall function
---@param completeCall function
---@param endCall function
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:SetSkeletonListener(startCall, completeCall, endCall) end
---@param layer integer
--- Extension method from Corvane.GameObjectExtend.
function Velko.GameObject:SetSkinnedMeshLayer(layer) end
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
---@field GameObject Velko.GameObject # read-only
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
---@field LossyScale Vector3 # read-only
---@field Parent Velko.Transform
---@field Position Vector3
---@field Root Velko.Transform # read-only
---@field Rotation Quaternion
Velko.Transform = {}
---@return Velko.Transform
function Velko.Transform.New() end
---@param status boolean
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:BtnInteractable(status) end
--- Extension method from Corvane.TransformExtend.
function Velko.Transform:ClearSkeletonListener() end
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
---@param startCall function
---@param completeCall function
---@param endCall function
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
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read-only
Velko.Behaviour = {}
---@overload fun(): nil
---@param methodName string
function Velko.Behaviour:CancelInvoke(methodName) end
---@param methodName string
---@param delay number
function Velko.Behaviour:Invoke(methodName, delay) end
---@param methodName string
---@param delay number
---@param repeatRate number
function Velko.Behaviour:InvokeRepeating(methodName, delay, repeatRate) end
---@param methodName string
---@return boolean
function Velko.Behaviour:IsInvoking(methodName) end
---@overload fun(methodName: string): userdata
---@param routine userdata
---@return userdata
function Velko.Behaviour:StartCoroutine(routine) end
function Velko.Behaviour:StopAllCoroutines() end
---@param routine userdata
function Velko.Behaviour:StopCoroutine(routine) end

---@class Velko.Time
---@field DeltaTime number # read-only
---@field Elapsed number # read-only
---@field FixedDeltaTime number
---@field FixedTime number # read-only
---@field FrameCount integer # read-only
---@field MaximumDeltaTime number
---@field RealtimeSinceStartup number # read-only
---@field RealtimeSinceStartupPrecise number # read-only
---@field TimeScale number
---@field UnscaledDeltaTime number # read-only
---@field UnscaledTime number # read-only
Velko.Time = {}

---@class Velko.Application
---@field DataPath string # read-only
---@field InternetReachability integer # read-only
---@field IsEditor boolean # read-only
---@field IsMobilePlatform boolean # read-only
---@field IsQuitRequested boolean # read-only
---@field PersistentDataPath string # read-only
---@field Platform integer # read-only
---@field ProductName string
---@field RunInBackground boolean
---@field StreamingAssetsPath string # read-only
---@field SystemLanguage integer # read-only
---@field TargetFrameRate integer
---@field TemporaryCachePath string # read-only
---@field Version string
Velko.Application = {}
function Velko.Application.Quit() end
---@param dataPath? string
---@param persistentDataPath? string
---@param cachePath? string
function Velko.Application.SetDataPaths(dataPath, persistentDataPath, cachePath) end
---@param language integer?
function Velko.Application.SetSystemLanguage(language) end

---@class Velko.Screen
---@field Dpi number # read-only
---@field FullScreen boolean
---@field Height integer # read-only
---@field NeverSleep integer # read-only
---@field Orientation integer
---@field SleepTimeout integer
---@field SystemSetting integer # read-only
---@field Width integer # read-only
Velko.Screen = {}
---@param width integer
---@param height integer
---@param fullScreen boolean
function Velko.Screen.SetResolution(width, height, fullScreen) end
---@param width integer
---@param height integer
function Velko.Screen.SetSize(width, height) end
---@param handler fun(arg1: integer, arg2: integer, arg3: boolean)
function Velko.Screen.add_ResolutionRequested(handler) end
---@param handler fun(arg1: integer, arg2: integer, arg3: boolean)
function Velko.Screen.remove_ResolutionRequested(handler) end

---@class Velko.Input
---@field AnyKey boolean # read-only
---@field Injecting boolean
---@field InputString string # read-only
---@field MousePosition Vector3 # read-only
---@field MousePresent boolean
---@field MouseScrollDelta Vector2 # read-only
---@field TouchCount integer # read-only
Velko.Input = {}
---@param text string
function Velko.Input.AddText(text) end
---@param key integer
---@return boolean
function Velko.Input.GetKey(key) end
---@param key integer
---@return boolean
function Velko.Input.GetKeyDown(key) end
---@param key integer
---@return boolean
function Velko.Input.GetKeyUp(key) end
---@param button integer
---@return boolean
function Velko.Input.GetMouseButton(button) end
---@param button integer
---@return boolean
function Velko.Input.GetMouseButtonDown(button) end
---@param button integer
---@return boolean
function Velko.Input.GetMouseButtonUp(button) end
---@param index integer
---@return table
function Velko.Input.GetTouch(index) end
function Velko.Input.Reset() end
---@param key integer
---@param down boolean
function Velko.Input.SetKey(key, down) end
---@param position Vector2
---@param buttonMask integer
---@param scroll? Vector2
function Velko.Input.SetMouseState(position, buttonMask, scroll) end

---@class Velko.EngineLog
---@field ConsoleEnabled boolean
---@field FilterLevel integer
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
---@param name string
---@param mode? integer
---@return userdata
function Velko.SceneManager.LoadScene(name, mode) end
---@param name string
---@param mode? integer
---@return userdata
function Velko.SceneManager.LoadSceneAsync(name, mode) end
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
---@field Border table # read-only
---@field Bounds Vector2 # read-only
---@field Pivot Vector2 # read-only
---@field PixelsPerUnit number # read-only
---@field Rect table # read-only
---@field Texture Velko.Texture2D # read-only
---@field UvRect table # read-only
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
---@field Version integer # read-only
---@field White Velko.Texture2D # read-only
---@field Width integer # read-only
Velko.Texture2D = {}
---@param width integer
---@param height integer
---@return Velko.Texture2D
function Velko.Texture2D.New(width, height) end
function Velko.Texture2D:Apply() end
---@return tether.ByteArray
function Velko.Texture2D:EncodeToPNG() end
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
---@return table[]
function Velko.Texture2D:GetPixels32() end
---@param data tether.ByteArray
---@return boolean
function Velko.Texture2D:LoadImage(data) end
---@param x integer
---@param y integer
---@param color Color
function Velko.Texture2D:SetPixel(x, y, color) end

---@class Velko.Font : Velko.EngineObject
---@field AscentRatio number # read-only
---@field Default Velko.Font # read-only
---@field DefaultFallbackPaths userdata # read-only
---@field DefaultPath string
---@field Fallbacks userdata # read-only
---@field IsLoaded boolean # read-only
---@field Path string # read-only
Velko.Font = {}
---@param path string
---@param ... Velko.Font
---@return Velko.Font
function Velko.Font.New(path, ...) end
---@param codepoint integer
---@param fontSize number
---@return number
function Velko.Font:Advance(codepoint, fontSize) end
---@param codepoint integer
---@return Velko.Font
function Velko.Font:FontFor(codepoint) end
---@param codepoint integer
---@return boolean
function Velko.Font:HasCharacter(codepoint) end
---@param c integer
---@return boolean
function Velko.Font.IsWide(c) end

---@class Velko.AudioClip : Velko.EngineObject
---@field Channels integer # read-only
---@field EncodedData tether.ByteArray # read-only
---@field Format string # read-only
---@field Frequency integer # read-only
---@field Length number # read-only
---@field Samples integer # read-only
---@field Version integer # read-only
Velko.AudioClip = {}
---@param name string
---@param frames integer
---@param channels integer
---@param frequency integer
---@return Velko.AudioClip
function Velko.AudioClip.Create(name, frames, channels, frequency) end
---@param fileName string
---@param data tether.ByteArray
---@return Velko.AudioClip
function Velko.AudioClip.FromFile(fileName, data) end
---@param data number[]
---@param offsetFrames integer
---@return boolean
function Velko.AudioClip:GetData(data, offsetFrames) end
---@param path string
---@return Velko.AudioClip
function Velko.AudioClip.Load(path) end
---@param data number[]
---@param offsetFrames integer
---@return boolean
function Velko.AudioClip:SetData(data, offsetFrames) end
---@return tether.ByteArray
function Velko.AudioClip:ToWav() end

---@class Velko.AudioSource : Velko.Behaviour
---@field Clip Velko.AudioClip
---@field IsPlaying boolean # read-only
---@field Loop boolean
---@field MaxDistance number
---@field MinDistance number
---@field Mute boolean
---@field OutputPan number # read-only
---@field OutputVolume number # read-only
---@field Pitch number
---@field PlayOnAwake boolean
---@field RolloffMode integer
---@field SpatialBlend number
---@field Time number
---@field Volume number
Velko.AudioSource = {}
---@return Velko.AudioSource
function Velko.AudioSource.New() end
function Velko.AudioSource:Pause() end
function Velko.AudioSource:Play() end
---@param clip Velko.AudioClip
---@param position Vector3
---@param volume? number
function Velko.AudioSource.PlayClipAtPoint(clip, position, volume) end
function Velko.AudioSource:Stop() end
function Velko.AudioSource:UnPause() end

---@class Velko.Collider : Velko.Behaviour
---@field AttachedRigidbody Velko.Rigidbody # read-only
---@field Center Vector3
---@field IsTrigger boolean
Velko.Collider = {}

---@class Velko.BoxCollider : Velko.Collider
---@field Size Vector3
Velko.BoxCollider = {}
---@return Velko.BoxCollider
function Velko.BoxCollider.New() end

---@class Velko.SphereCollider : Velko.Collider
---@field Radius number
Velko.SphereCollider = {}
---@return Velko.SphereCollider
function Velko.SphereCollider.New() end

---@class Velko.CapsuleCollider : Velko.Collider
---@field Direction integer
---@field Height number
---@field Radius number
Velko.CapsuleCollider = {}
---@return Velko.CapsuleCollider
function Velko.CapsuleCollider.New() end

---@class Velko.Rigidbody : Velko.Component
---@field IsKinematic boolean
---@field UseGravity boolean
---@field Velocity Vector3
Velko.Rigidbody = {}
---@return Velko.Rigidbody
function Velko.Rigidbody.New() end
---@param position Vector3
function Velko.Rigidbody:MovePosition(position) end

---@class Velko.Collision
---@field Collider Velko.Collider # read-only
---@field ContactCount integer # read-only
---@field Contacts table[] # read-only
---@field GameObject Velko.GameObject # read-only
---@field RelativeVelocity Vector3 # read-only
---@field Rigidbody Velko.Rigidbody # read-only
---@field ThisCollider Velko.Collider # read-only
---@field Transform Velko.Transform # read-only
Velko.Collision = {}
---@param index integer
---@return table
function Velko.Collision:GetContact(index) end

---@class Velko.Collider2D : Velko.Behaviour
---@field AttachedRigidbody Velko.Rigidbody2D # read-only
---@field IsTrigger boolean
---@field Offset Vector2
Velko.Collider2D = {}
---@param point Vector2
---@return boolean
function Velko.Collider2D:OverlapPoint(point) end

---@class Velko.BoxCollider2D : Velko.Collider2D
---@field Size Vector2
Velko.BoxCollider2D = {}
---@return Velko.BoxCollider2D
function Velko.BoxCollider2D.New() end

---@class Velko.CircleCollider2D : Velko.Collider2D
---@field Radius number
Velko.CircleCollider2D = {}
---@return Velko.CircleCollider2D
function Velko.CircleCollider2D.New() end

---@class Velko.PolygonCollider2D : Velko.Collider2D
---@field IsConvex boolean # read-only
---@field Points Vector2[]
Velko.PolygonCollider2D = {}
---@return Velko.PolygonCollider2D
function Velko.PolygonCollider2D.New() end
---@param polygon userdata
---@param p Vector2
---@return boolean
function Velko.PolygonCollider2D.Contains(polygon, p) end

---@class Velko.Rigidbody2D : Velko.Component
---@field GravityScale number
---@field IsKinematic boolean
---@field Velocity Vector2
Velko.Rigidbody2D = {}
---@return Velko.Rigidbody2D
function Velko.Rigidbody2D.New() end
---@param position Vector2
function Velko.Rigidbody2D:MovePosition(position) end

---@class Velko.Collision2D
---@field Collider Velko.Collider2D # read-only
---@field ContactCount integer # read-only
---@field Contacts table[] # read-only
---@field GameObject Velko.GameObject # read-only
---@field RelativeVelocity Vector2 # read-only
---@field Rigidbody Velko.Rigidbody2D # read-only
---@field ThisCollider Velko.Collider2D # read-only
---@field Transform Velko.Transform # read-only
Velko.Collision2D = {}
---@param index integer
---@return table
function Velko.Collision2D:GetContact(index) end

---@class Velko.Physics
---@field AllLayers integer # read-only
---@field Gravity Vector3
Velko.Physics = {}
---@param layer1 integer
---@param layer2 integer
---@return boolean
function Velko.Physics.GetIgnoreLayerCollision(layer1, layer2) end
---@param layer1 integer
---@param layer2 integer
---@param ignore? boolean
function Velko.Physics.IgnoreLayerCollision(layer1, layer2, ignore) end
---@param origin Vector3
---@param direction Vector3
---@param maxDistance? number
---@param layerMask? integer
---@return boolean
function Velko.Physics.Raycast(origin, direction, maxDistance, layerMask) end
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
---@param layer1 integer
---@param layer2 integer
---@param ignore? boolean
function Velko.Physics2D.IgnoreLayerCollision(layer1, layer2, ignore) end
---@param origin Vector2
---@param direction Vector2
---@param distance? number
---@param layerMask? integer
---@return table
function Velko.Physics2D.Raycast(origin, direction, distance, layerMask) end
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
---@field AnchoredPosition Vector2
---@field OffsetMax Vector2
---@field OffsetMin Vector2
---@field Pivot Vector2
---@field Rect table # read-only
---@field SizeDelta Vector2
Velko.UI.RectTransform = {}
---@return Velko.UI.RectTransform
function Velko.UI.RectTransform.New() end
---@param screenPoint Vector2
---@return boolean
function Velko.UI.RectTransform:ContainsScreenPoint(screenPoint) end
---@param corners Vector3[]
function Velko.UI.RectTransform:GetLocalCorners(corners) end
---@param corners Vector3[]
function Velko.UI.RectTransform:GetWorldCorners(corners) end
---@param axis integer
---@param size number
function Velko.UI.RectTransform:SetSizeWithCurrentAnchors(axis, size) end

---@class Velko.UI.Canvas : Velko.Behaviour
---@field DrawOrder userdata # read-only
---@field IsRootCanvas boolean # read-only
---@field MatchWidthOrHeight number
---@field RectTransform Velko.UI.RectTransform # read-only
---@field ReferenceResolution Vector2
---@field ScaleFactor number # read-only
---@field SortingOrder integer
Velko.UI.Canvas = {}
---@return Velko.UI.Canvas
function Velko.UI.Canvas.New() end
function Velko.UI.Canvas:Refresh() end

---@class Velko.UI.Graphic : Velko.Behaviour
---@field Canvas Velko.UI.Canvas # read-only
---@field CanvasRendererColor Color # read-only
---@field Color Color
---@field MainTexture Velko.Texture2D # read-only
---@field Material userdata
---@field RaycastTarget boolean
---@field RectTransform Velko.UI.RectTransform # read-only
---@field Vertices userdata # read-only
Velko.UI.Graphic = {}
---@param alpha number
---@param duration number
---@param ignoreTimeScale boolean
function Velko.UI.Graphic:CrossFadeAlpha(alpha, duration, ignoreTimeScale) end
---@param targetColor Color
---@param duration number
---@param ignoreTimeScale boolean
---@param useAlpha boolean
---@param useRgb? boolean
function Velko.UI.Graphic:CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, useRgb) end
---@param screenPoint Vector2
---@return boolean
function Velko.UI.Graphic:Raycast(screenPoint) end
function Velko.UI.Graphic:Rebuild() end
---@param tint Color
function Velko.UI.Graphic:SetCanvasRendererColor(tint) end
function Velko.UI.Graphic:SetVerticesDirty() end

---@class Velko.UI.Image : Velko.UI.Graphic
---@field FillAmount number
---@field FillClockwise boolean
---@field FillMethod integer
---@field FillOrigin integer
---@field MainTexture Velko.Texture2D # read-only
---@field PreserveAspect boolean
---@field ReferencePixelsPerUnit number # read-only
---@field Sprite Velko.Sprite
---@field Type integer
Velko.UI.Image = {}
---@return Velko.UI.Image
function Velko.UI.Image.New() end
function Velko.UI.Image:SetNativeSize() end

---@class Velko.UI.Text : Velko.UI.Graphic
---@field Alignment Velko.UI.TextAnchor
---@field CachedTextGenerator userdata # read-only
---@field Font Velko.Font
---@field FontSize integer
---@field GlyphCodepoints userdata # read-only
---@field HorizontalOverflow integer
---@field LineSpacing number
---@field PreferredHeight number # read-only
---@field PreferredWidth number # read-only
---@field SupportRichText boolean
---@field Value string
---@field VerticalOverflow integer
Velko.UI.Text = {}
---@return Velko.UI.Text
function Velko.UI.Text.New() end
---@param extents Vector2
---@return table
function Velko.UI.Text:GetGenerationSettings(extents) end

---@class Velko.UI.Button : Velko.Behaviour
---@field DisabledColor Color
---@field FadeDuration number
---@field HighlightedColor Color
---@field Interactable boolean
---@field NormalColor Color
---@field OnClick userdata # read-only
---@field PressedColor Color
---@field TargetGraphic Velko.UI.Graphic
Velko.UI.Button = {}
---@return Velko.UI.Button
function Velko.UI.Button.New() end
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
---@field Button integer
---@field ClickCount integer
---@field ClickTime number
---@field Delta Vector2
---@field Dragging boolean
---@field EligibleForClick boolean
---@field Hovered userdata # read-only
---@field IsPointerMoving boolean # read-only
---@field LastPress Velko.GameObject
---@field PointerCurrentRaycast table
---@field PointerDrag Velko.GameObject
---@field PointerEnter Velko.GameObject
---@field PointerId integer
---@field PointerPress Velko.GameObject
---@field PointerPressRaycast table
---@field Position Vector2
---@field PressPosition Vector2
---@field RawPointerPress Velko.GameObject
---@field ScrollDelta Vector2
---@field UseDragThreshold boolean
---@field Used boolean # read-only
Velko.UI.PointerEventData = {}
---@return Velko.UI.PointerEventData
function Velko.UI.PointerEventData.New() end
function Velko.UI.PointerEventData:Use() end

---@class Velko.UI.ScrollRect : Velko.Behaviour
---@field Content Velko.UI.RectTransform
---@field DecelerationRate number
---@field Elasticity number
---@field Horizontal boolean
---@field HorizontalNormalizedPosition number
---@field Inertia boolean
---@field MovementType integer
---@field NormalizedPosition Vector2
---@field OnValueChanged userdata # read-only
---@field ScrollSensitivity number
---@field Velocity Vector2
---@field Vertical boolean
---@field VerticalNormalizedPosition number
---@field Viewport Velko.UI.RectTransform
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
---@field CaretBlinkRate number
---@field CaretColor Color
---@field CaretPosition integer
---@field CharacterLimit integer
---@field ContentType integer
---@field DisplayText string # read-only
---@field Interactable boolean
---@field IsFocused boolean # read-only
---@field OnEndEdit userdata # read-only
---@field OnSubmit userdata # read-only
---@field OnValueChanged userdata # read-only
---@field Placeholder Velko.UI.Graphic
---@field SelectedText string # read-only
---@field SelectionAnchorPosition integer
---@field SelectionColor Color
---@field Text string
---@field TextComponent Velko.UI.Text
Velko.UI.InputField = {}
---@return Velko.UI.InputField
function Velko.UI.InputField.New() end
function Velko.UI.InputField:ActivateInputField() end
function Velko.UI.InputField:DeactivateInputField() end
---@param eventData Velko.UI.PointerEventData
function Velko.UI.InputField:OnPointerClick(eventData) end
function Velko.UI.InputField:SelectAll() end

---@class Velko.UI.Slider : Velko.Behaviour
---@field Direction integer
---@field FillRect Velko.UI.RectTransform
---@field HandleRect Velko.UI.RectTransform
---@field Interactable boolean
---@field MaxValue number
---@field MinValue number
---@field NormalizedValue number
---@field OnValueChanged userdata # read-only
---@field Value number
---@field WholeNumbers boolean
Velko.UI.Slider = {}
---@return Velko.UI.Slider
function Velko.UI.Slider.New() end
---@param eventData Velko.UI.PointerEventData
function Velko.UI.Slider:OnDrag(eventData) end
---@param eventData Velko.UI.PointerEventData
function Velko.UI.Slider:OnInitializePotentialDrag(eventData) end
---@param eventData Velko.UI.PointerEventData
function Velko.UI.Slider:OnPointerDown(eventData) end
---@param value number
function Velko.UI.Slider:SetValueWithoutNotify(value) end

---@class Velko.UI.CanvasGroup : Velko.Behaviour
---@field Alpha number
---@field BlocksRaycasts boolean
---@field Interactable boolean
Velko.UI.CanvasGroup = {}
---@return Velko.UI.CanvasGroup
function Velko.UI.CanvasGroup.New() end
---@param screenPoint Vector2
---@return boolean
function Velko.UI.CanvasGroup:IsRaycastLocationValid(screenPoint) end

---@class Velko.Skeleton
Velko.Skeleton = Velko.Skeleton or {}

---@class Velko.Skeleton.SkeletonGraphic : Velko.Behaviour
---@field AnimationState Velko.Skeleton.AnimationState # read-only
---@field Color Color
---@field Skeleton userdata # read-only
---@field SkeletonData Velko.Skeleton.SkeletonData
---@field StartingAnimation string
---@field StartingLoop boolean
---@field TimeScale number
Velko.Skeleton.SkeletonGraphic = {}
---@return Velko.Skeleton.SkeletonGraphic
function Velko.Skeleton.SkeletonGraphic.New() end
function Velko.Skeleton.SkeletonGraphic:Refresh() end

---@class Velko.Skeleton.SkeletonData : Velko.EngineObject
---@field Animations userdata # read-only
---@field Bones userdata # read-only
---@field Slots userdata # read-only
---@field Suffix string # read-only
Velko.Skeleton.SkeletonData = {}
---@param name string
---@return Velko.Skeleton.SkeletonAnimation
function Velko.Skeleton.SkeletonData:FindAnimation(name) end
---@param json string
---@param loadImage fun(arg: string): Velko.Sprite
---@param fileName? string
---@return Velko.Skeleton.SkeletonData
function Velko.Skeleton.SkeletonData.Parse(json, loadImage, fileName) end

---@class Velko.Skeleton.SkeletonAnimation
---@field BoneTimelines userdata # read-only
---@field Duration number # read-only
---@field Name string # read-only
---@field SlotTimelines userdata # read-only
Velko.Skeleton.SkeletonAnimation = {}
---@param name string
---@param bones userdata
---@param slots userdata
---@return Velko.Skeleton.SkeletonAnimation
function Velko.Skeleton.SkeletonAnimation.New(name, bones, slots) end
---@param skeleton userdata
---@param time number
---@param alpha number
function Velko.Skeleton.SkeletonAnimation:Apply(skeleton, time, alpha) end

---@class Velko.Skeleton.AnimationState
---@field Data Velko.Skeleton.SkeletonData # read-only
---@field DefaultMix number
---@field TimeScale number
---@field Tracks userdata # read-only
Velko.Skeleton.AnimationState = {}
---@param data Velko.Skeleton.SkeletonData
---@return Velko.Skeleton.AnimationState
function Velko.Skeleton.AnimationState.New(data) end
---@param track integer
---@param animationName string
---@param loop boolean
---@param delay number
---@return Velko.Skeleton.TrackEntry
function Velko.Skeleton.AnimationState:AddAnimation(track, animationName, loop, delay) end
---@param skeleton userdata
function Velko.Skeleton.AnimationState:Apply(skeleton) end
---@param track integer
function Velko.Skeleton.AnimationState:ClearTrack(track) end
function Velko.Skeleton.AnimationState:ClearTracks() end
---@param track integer
---@return Velko.Skeleton.TrackEntry
function Velko.Skeleton.AnimationState:GetCurrent(track) end
---@param from Velko.Skeleton.SkeletonAnimation
---@param to Velko.Skeleton.SkeletonAnimation
---@return number
function Velko.Skeleton.AnimationState:GetMix(from, to) end
---@param track integer
---@param animationName string
---@param loop boolean
---@return Velko.Skeleton.TrackEntry
function Velko.Skeleton.AnimationState:SetAnimation(track, animationName, loop) end
---@param from string
---@param to string
---@param duration number
function Velko.Skeleton.AnimationState:SetMix(from, to, duration) end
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
---@field AnimationTime number # read-only
---@field Delay number # read-only
---@field Ended boolean # read-only
---@field IsComplete boolean # read-only
---@field Loop boolean
---@field MixDuration number # read-only
---@field MixTime number # read-only
---@field MixingFrom Velko.Skeleton.TrackEntry # read-only
---@field Next Velko.Skeleton.TrackEntry # read-only
---@field TimeScale number
---@field TrackIndex integer # read-only
---@field TrackTime number # read-only
Velko.Skeleton.TrackEntry = {}
