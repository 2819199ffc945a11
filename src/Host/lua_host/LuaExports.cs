using Engine;
using Engine.UI;
using Host.Boot;
using Lua;

// The host and engine types the scripts use that cannot carry the export attribute themselves.
[assembly: LuaExportType(typeof(MainProcess))]
[assembly: LuaExportType(typeof(GameStart))]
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
