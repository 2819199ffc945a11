using Engine;
using Lua;

// The engine's request and form, as the loader hands them to the scripts and takes them from them.
[assembly: LuaExportType(typeof(WebRequest))]
[assembly: LuaExportType(typeof(WebForm))]
