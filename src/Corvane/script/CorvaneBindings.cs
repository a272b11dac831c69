using Tether;
using Velko;
using Velko.UI;

namespace Corvane;

/// <summary>
/// The binding table: every class scripts can see, in registration order. The client's classes come
/// first (global namespace, then "Corvane", then the callback types), then the engine's.
/// </summary>
[LuaBindList]
[LuaBind(typeof(ResMgr))]
[LuaBind(typeof(SoundMgr))]
[LuaBind(typeof(NetworkMgr))]
[LuaBind(typeof(DataReporter))]
[LuaBind(typeof(CodeGenerate))]
[LuaBind(typeof(NotificationToLua))]
[LuaBind(typeof(AppStaticConfig))]
[LuaBind(typeof(AppDynamicConfig))]
[LuaBind(typeof(View))]
[LuaBind(typeof(Base))]
[LuaBind(typeof(Manager))]
[LuaBind(typeof(Util), Namespace = "Corvane")]
[LuaBind(typeof(AppConst), Namespace = "Corvane")]
[LuaBind(typeof(LuaHelper), Namespace = "Corvane")]
[LuaBind(typeof(ByteBuffer), Namespace = "Corvane")]
[LuaBind(typeof(LuaBehaviour), Namespace = "Corvane")]
[LuaBind(typeof(GameManager), Namespace = "Corvane")]
[LuaBind(typeof(LuaManager), Namespace = "Corvane")]
[LuaBind(typeof(TimerManager), Namespace = "Corvane")]
[LuaBind(typeof(ThreadManager), Namespace = "Corvane")]
[LuaBind(typeof(ResourceManager), Namespace = "Corvane")]
[LuaBind(typeof(Action<NotiData>), Namespace = "System", Name = "Action_NotiData")]
[LuaBind(typeof(EngineObject), Namespace = "Velko")]
[LuaBind(typeof(GameObject), Namespace = "Velko")]
[LuaBind(typeof(Component), Namespace = "Velko")]
[LuaBind(typeof(Transform), Namespace = "Velko")]
[LuaBind(typeof(Behaviour), Namespace = "Velko")]
[LuaBind(typeof(Time), Namespace = "Velko")]
[LuaBind(typeof(Application), Namespace = "Velko")]
[LuaBind(typeof(Screen), Namespace = "Velko")]
[LuaBind(typeof(Input), Namespace = "Velko")]
[LuaBind(typeof(EngineLog), Namespace = "Velko")]
[LuaBind(typeof(SceneManager), Namespace = "Velko")]
[LuaBind(typeof(Sprite), Namespace = "Velko")]
[LuaBind(typeof(Texture2D), Namespace = "Velko")]
[LuaBind(typeof(Font), Namespace = "Velko")]
[LuaBind(typeof(AudioClip), Namespace = "Velko")]
[LuaBind(typeof(AudioSource), Namespace = "Velko")]
[LuaBind(typeof(RectTransform), Namespace = "Velko.UI")]
[LuaBind(typeof(Canvas), Namespace = "Velko.UI")]
[LuaBind(typeof(Graphic), Namespace = "Velko.UI")]
[LuaBind(typeof(Image), Namespace = "Velko.UI")]
[LuaBind(typeof(Text), Namespace = "Velko.UI")]
[LuaBind(typeof(Button), Namespace = "Velko.UI")]
[LuaBind(typeof(TextAnchor), Namespace = "Velko.UI")]
internal static partial class CorvaneBindings;
