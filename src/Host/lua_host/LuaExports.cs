using Engine;
using Engine.UI;
using Lua;

// The engine types the scripts use: the engine knows nothing of Lua, so they are exported here, in this one list.
// The host's own types carry the export attribute instead.
[assembly: LuaExportType(typeof(GameObject))]
[assembly: LuaExportType(typeof(Transform))]
[assembly: LuaExportType(typeof(RectTransform))]
[assembly: LuaExportType(typeof(Text))]
[assembly: LuaExportType(typeof(Button))]
[assembly: LuaExportType(typeof(UIEvent))]
[assembly: LuaExportType(typeof(Time))]
[assembly: LuaExportType(typeof(Canvas))]
[assembly: LuaExportType(typeof(ScreenScaler))]
[assembly: LuaExportType(typeof(GraphicHitTester))]
[assembly: LuaExportType(typeof(Image))]
[assembly: LuaExportType(typeof(Engine.UiEvents.UiInput))]
[assembly: LuaExportType(typeof(Engine.UiEvents.PointerEvent))]
[assembly: LuaExportType(typeof(WebRequest))]
[assembly: LuaExportType(typeof(WebForm))]
[assembly: LuaExportType(typeof(Engine.Tweening.Tweener<float>))]
[assembly: LuaExportType(typeof(Engine.Tweening.Ease))]
