/*
 * Compiles small protobuf schemas held in Lua scripts and compares what the scripts return, so a
 * change in how a schema is parsed or described shows up as a different result. A script either
 * calls compiled, which loads one schema and describes its types through schema, or works on pb
 * and protoc directly to reach imports, the unknown_import and unknown_type hooks, raw descriptors
 * and errors. Both helpers are Lua globals defined by the setup text, which therefore has to run
 * before a case does. Each schema that is loaded has a package name of its own, so a type
 * registered by one case cannot stand in for a type of another.
 */
namespace Fernwhistle.Lua.Tests.Differential;

/// <summary>The protoc compiler against lua-protobuf's: schemas with every field kind compiled, queried and used.</summary>
public sealed class PbProtocDifferentialTests
{
    /// <summary>
    /// The table runs as one xunit fact, and a script shows its outcome only through the values it
    /// returns, so a new case has to return whatever it wants compared. The helper compiled hands
    /// back ok and err when load returns a false first value, but it does not catch a raised error.
    /// That is why the scripts for a missing type, a syntax error or an absent import call pcall
    /// themselves: it turns the error into false and a message that can be compared like any other
    /// result.
    /// </summary>
    [Fact]
    public void Protoc_compiles_every_field_kind_as_lua_protobuf()
    {
        // Lua helpers that turn registered types into plain tables. For each name, schema keeps
        // the values of pb.type in one table and one row per field in another, so 'd.M' with
        // "optional int32 a = 1" gives a single row starting with 'a' and 1. The rows are sorted
        // by field number, which is unique within a message, so the order in which pb.fields
        // yields them cannot cause a difference. Default or oneof may be nil and leave a hole in a
        // row, so a value is known by its position and not by the row's length.
        const string Describe = """
            function schema(names)
              local r = {}
              for _, name in ipairs(names) do
                local t = {pb.type(name)}
                local fields = {}
                for fname, number, ftype, default, label, oneof, index in pb.fields(name) do
                  fields[#fields + 1] = {fname, number, ftype, default, label, oneof, index}
                end
                table.sort(fields, function(a, b) return a[2] < b[2] end)
                r[name] = {t, fields}
              end
              return r
            end
            function compiled(src, names)
              local p = protoc.new()
              local ok, err = p:load(src)
              if not ok then return ok, err end
              return schema(names)
            end
            """;
        // Scripts pass through two or three layers of escaping. In the raw strings, \\" reaches
        // Lua unchanged and the schema as \", so the default "q\"x" holds a quote. The comments
        // case is an ordinary C# string, where \\n becomes Lua's \n and so a real newline; without
        // it the // tail comment would swallow the closing brace. Field number 536870911 is 2^29 -
        // 1, the highest the format allows, and 010 is octal for 8. The missing import case cuts
        // the error at its first newline, and the parentheses around gsub drop its count.
        LuaCase[] cases =
        [
            new("proto3 scalars", """return compiled('syntax = "proto3"; package a; message M { int32 a = 1; int64 b = 2; uint32 c = 3; uint64 d = 4; sint32 e = 5; sint64 f = 6; fixed32 g = 7; fixed64 h = 8; sfixed32 i = 9; sfixed64 j = 10; bool k = 11; float l = 12; double m = 13; string n = 14; bytes o = 15; }', {'a.M'})"""),
            new("proto3 repeated and packed", KnownDifference: "the original's protoc gives a field declared with options the default text \"nil\"", Code: """return compiled('syntax = "proto3"; package b; message M { repeated int32 a = 1; repeated int32 b = 2 [packed = false]; repeated string c = 3; repeated M d = 4; }', {'b.M'})"""),
            new("proto2 labels and defaults", KnownDifference: "the original's protoc gives a field declared with options the default text \"nil\"", Code: """return compiled('syntax = "proto2"; package c; enum E { X = 1; Y = 2; } message M { required int32 a = 1; optional int32 b = 2 [default = -3]; repeated int32 c = 3; repeated int32 d = 4 [packed = true]; optional E e = 5 [default = Y]; optional string f = 6 [default = "q\\"x"]; optional bool g = 7 [default = false]; optional double h = 8 [default = -2.5]; optional float i = 9 [default = nan]; optional bytes j = 10 [default = "AB"]; optional uint32 k = 11 [default = 16]; }', {'c.M', 'c.E'})"""),
            new("no syntax is proto2", """return compiled('package d; message M { optional int32 a = 1; }', {'d.M'})"""),
            new("maps", """return compiled('syntax = "proto3"; package e; message V { int32 x = 1; } message M { map<string, V> a = 1; map<int64, string> b = 2; map<bool, bytes> c = 3; }', {'e.M', 'e.M.AEntry', 'e.M.BEntry', 'e.M.CEntry'})"""),
            new("oneofs", """return compiled('syntax = "proto3"; package f; message M { oneof first { int32 a = 1; string b = 2; } oneof second { M c = 3; } int32 d = 4; }', {'f.M'})"""),
            new("proto3 optional", KnownDifference: "protoc takes proto3's optional label (presence through a oneof of its own); the original's refuses it", Code: """return compiled('syntax = "proto3"; package g; message M { optional int32 a = 1; int32 b = 2; }', {'g.M'})"""),
            new("enums", """return compiled('syntax = "proto3"; package h; enum E { option allow_alias = true; A = 0; B = 1; C = 1; D = -2; } message M { enum Inner { I = 0; J = 5; } Inner x = 1; E y = 2; }', {'h.E', 'h.M', 'h.M.Inner'})"""),
            new("nested messages", """return compiled('syntax = "proto3"; package i; message A { message B { message C { int32 v = 1; } C c = 1; } B b = 1; A.B.C c = 2; .i.A.B bb = 3; }', {'i.A', 'i.A.B', 'i.A.B.C'})"""),
            new("relative type names", """return compiled('syntax = "proto3"; package j.k; message X { int32 v = 1; } message Y { X a = 1; k.X b = 2; j.k.X c = 3; }', {'j.k.Y'})"""),
            new("groups", """return compiled('syntax = "proto2"; package l; message M { optional group G = 1 { optional int32 v = 2; } repeated group H = 3 { required string s = 4; } }', {'l.M', 'l.M.G', 'l.M.H'})"""),
            new("group round trip", """local p = protoc.new() p:load('syntax = "proto2"; package l2; message M { optional group G = 1 { optional int32 v = 2; } repeated group H = 3 { optional string s = 4; } }') return pb.tohex(pb.encode('l2.M', {g = {v = 1}, h = {{s = 'a'}}})), pb.decode('l2.M', pb.encode('l2.M', {g = {v = 1}, h = {{s = 'a'}}}))"""),
            new("extensions", """return compiled('syntax = "proto2"; package m; message M { optional int32 a = 1; extensions 100 to 200; } extend M { optional int32 ext = 100; }', {'m.M'})"""),
            new("options and reserved", KnownDifference: "the original's protoc gives a field declared with options the default text \"nil\"", Code: """return compiled('syntax = "proto3"; package n; option java_package = "x.y"; option (custom) = 1; message M { reserved 2, 15, 9 to 11; reserved "foo"; int32 a = 1 [deprecated = true, json_name = "A"]; } service S { rpc Call (M) returns (M); rpc Stream (stream M) returns (stream M) { option deprecated = true; } }', {'n.M'})"""),
            new("comments", "return compiled('// line\\nsyntax = \"proto3\"; /* block */ package o; message M { int32 a = 1; // tail\\n }', {'o.M'})"),
            new("field numbers", """return compiled('syntax = "proto3"; package p; message M { int32 a = 0x10; int32 b = 536870911; int32 c = 010; }', {'p.M'})"""),
            new("imports from loaded files", """local p = protoc.new() assert(p:load('syntax = "proto3"; package dep; message D { int32 v = 1; }', 'dep.proto')) local ok, e = p:load('syntax = "proto3"; import "dep.proto"; package use; message U { dep.D d = 1; }', 'use.proto') return ok, e, schema({'use.U'}), pb.tohex(pb.encode('use.U', {d = {v = 3}}))"""),
            new("public import", """local p = protoc.new() assert(p:load('syntax = "proto3"; package dep2; message D { int32 v = 1; }', 'dep2.proto')) local ok, e = p:load('syntax = "proto3"; import public "dep2.proto"; package use2; message U { dep2.D d = 1; }', 'use2.proto') return ok, e, schema({'use2.U'})"""),
            new("missing import", """local p = protoc.new() local ok, e = pcall(p.compile, p, 'syntax = "proto3"; import "absent_file.proto"; message A { int32 a = 1; }') return ok, (tostring(e):gsub('\n.*', ''))"""),
            new("unknown_import true", """local p = protoc.new() p.unknown_import = true local ok, e = pcall(p.load, p, 'syntax = "proto3"; import "absent_file2.proto"; package ui; message A { int32 a = 1; }') return ok, e, schema({'ui.A'})"""),
            new("unknown_import function", """local p = protoc.new() local asked p.unknown_import = function(self, name) asked = name return 'syntax = "proto3"; package gen; message G { int32 v = 1; }' end local ok, e = pcall(p.load, p, 'syntax = "proto3"; import "gen.proto"; package uf; message A { gen.G g = 1; }') return ok, e, asked"""),
            new("unknown_type true", """local p = protoc.new() p.unknown_type = true local ok, e = pcall(p.compile, p, 'syntax = "proto3"; package ut; message A { Missing m = 1; }') return ok, type(e)"""),
            new("unknown_type function", """local p = protoc.new() local asked p.unknown_type = function(self, name) asked = name return '.ut2.Known', 'message' end local ok, e = pcall(p.compile, p, 'syntax = "proto3"; package ut2; message Known { int32 v = 1; } message A { Missing m = 1; }') return ok, type(e), asked"""),
            new("include_imports", """local p = protoc.new() p.include_imports = true p:load('syntax = "proto3"; package inc; message D { int32 v = 1; }', 'inc.proto') local bytes = p:compile('syntax = "proto3"; import "inc.proto"; package inc2; message U { inc.D d = 1; }', 'inc2.proto') local set = pb.decode('.google.protobuf.FileDescriptorSet', bytes) local names = {} for _, f in ipairs(set.file) do names[#names + 1] = f.name end return names"""),
            new("compile gives bytes", """local p = protoc.new() local bytes = p:compile('syntax = "proto3"; package cg; message M { int32 a = 1; repeated string b = 2; }', 'cg.proto') return pb.decode('.google.protobuf.FileDescriptorSet', bytes)"""),
            new("parse gives a table", """local p = protoc.new() return p:parse('syntax = "proto3"; package pt; message M { int32 a = 1; }', 'pt.proto')"""),
            new("missing type", """local p = protoc.new() return pcall(p.compile, p, 'syntax = "proto3"; message A { Missing m = 1; }')"""),
            new("syntax error", """local p = protoc.new() return pcall(p.compile, p, 'syntax = "proto3"; message A { int32 a = ; }')"""),
            new("missing label in proto2", """local p = protoc.new() return pcall(p.compile, p, 'message A { int32 a = 1; }')"""),
            new("bad syntax name", """local p = protoc.new() local ok, bytes = pcall(p.compile, p, 'syntax = "proto4";') return ok, pb.decode('.google.protobuf.FileDescriptorSet', bytes)"""),
            new("unterminated message", """local p = protoc.new() return pcall(p.compile, p, 'syntax = "proto3"; message A { int32 a = 1;')"""),
            new("protoc:load result", """return protoc:load('syntax = "proto3"; package lr; message M { int32 a = 1; }')"""),
            new("reload keeps types", """local p = protoc.new() p:load('syntax = "proto3"; package rl; message M { int32 a = 1; }', 'rl.proto') pb.clear('rl.M') p:reload() return pb.type('rl.M')"""),
            new("descriptor types listed", "local all = {} for name, base, kind in pb.types() do if name:find('^%.google%.') then all[#all + 1] = name .. ' ' .. base .. ' ' .. kind end end table.sort(all) return all"),
            new("descriptor types", "return pb.type('.google.protobuf.FileDescriptorSet'), pb.type('.google.protobuf.FieldDescriptorProto')"),
            new("decode a descriptor", "local p = protoc.new() local set = pb.decode('.google.protobuf.FileDescriptorSet', p:compile('syntax = \"proto3\"; package q; message M { repeated int32 v = 1; map<string, M> m = 2; oneof o { string s = 3; } } enum E { Z = 0; }')) return set"),
            new("protoc api", "local r = {} for k in pairs(protoc) do r[#r + 1] = k end table.sort(r) return r"),
        ];
        // The newline between the two setup texts keeps the first line of Describe from joining
        // the last line of the schema text, which would break the script if that line ended in a
        // comment. Describe and the cases use pb and protoc as globals without assigning them, so
        // both names must be bound by the time a case runs. Lua looks them up when a helper is
        // called and not when it is defined, so defining schema and compiled needs neither, but
        // calling them does.
        DifferentialRun.AssertSame(new LuaSuite("protoc", cases, Setup: PbDifferentialTests.Schema + "\n" + Describe));
    }
}
