// The KeraLua state type is named like this project's root namespace; one alias keeps the two apart.
global using LuaState = KeraLua.Lua;
