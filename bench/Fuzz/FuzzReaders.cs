/*
 * Builds the list of targets for the fuzz run: each entry holds seed inputs, tokens to splice in,
 * a size cap, a delegate that reads one input and a filter for the exceptions that reader may
 * throw. Each builder does its costly setup once, such as writing seed files or starting a Lua
 * machine, and the delegate captures the result. FuzzRun then calls that delegate for every input
 * on the reader's own worker thread, so captured state carries over from input to input. An
 * exception the filter refuses becomes a finding. Some caps and arguments come from AppConst, so
 * settings must be applied before All is called.
 */
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using Fernwhistle.Engine.Bundles;
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.Templates;
using Fernwhistle.Engine.UI;
using Fernwhistle.Lua.Libraries;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Protocol.Manifest;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.Frontend.LocalSave;
using Fernwhistle.Shell.Frontend.ServerList;
using Fernwhistle.Shell.Net;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Bench.Fuzz;

/// <summary>Every reader of bytes that come from outside the program, each with seeds from the writer that makes its input.</summary>
internal static class FuzzReaders
{
    /// <summary>
    /// Set between two bars as a manifest token, it gives a mutated line a field shaped like an MD5
    /// digest, which random bytes would hardly ever form.
    /// </summary>
    private const string Md5 = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Every builder runs here, even when --reader keeps just one of them, so a builder that throws
    /// stops the whole run. Order matters for repeating a run, because FuzzCommand adds a reader's
    /// place among those kept to the seed: with --seed 1, "save file" mutates with seed 5 in a full
    /// run and with seed 1 when picked alone.
    /// </summary>
    public static IReadOnlyList<FuzzReader> All(string scratch) =>
        [ServerList(), Manifest(scratch), Frames(), Bundle(), SaveFile(), TemplateReader(), SettingsFile(), CJson(), ChunkLoaders(), .. ProtocolFuzzReaders.All(), PbFuzzReader.Create()];

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[][] Tokens(params string[] tokens) => [.. tokens.Select(Utf8)];

    private static FuzzReader ServerList()
    {
        var one = Protocol.ServerList.ServerListWriter.Build(AppConst.GameVersion, 7, "http://127.0.0.1:8080/Fernwhistle/");
        // The second seed is the writer's own output with a hidden key and a second server patched
        // in. Replace leaves the text alone when it finds no match, so both search strings must
        // stay exactly what the writer emits, or this seed loses those elements without an error.
        var several = one.Replace("<hidden_keys />", "<hidden_keys><k string=\"12345678\"/></hidden_keys>", StringComparison.Ordinal)
            .Replace("</online_server_list>", "<server number=\"2\" server_name=\"B\" status=\"4\" maintain_desc=\"维护中\" resource_version=\"8\" game=\"g\" resource=\"r\"/></online_server_list>", StringComparison.Ordinal);
        return new FuzzReader(
            "server list",
            [Utf8(one), Utf8(several)],
            Tokens("<a>", "</a>", "<!--", "-->", "<![CDATA[", "]]>", "<!DOCTYPE x [<!ENTITY e \"e\">]>", "&e;", "&#0;", "status=\"", "resource_version=\"", "\""),
            (int)AppConst.MaxServerListBytes,
            input =>
            {
                // GetString turns invalid UTF-8 into U+FFFD rather than throwing, so damaged bytes
                // still reach the parser. The three queries after it run on every document that
                // parsed, and what they throw is judged by the same filter.
                var document = Shell.Frontend.ServerList.ServerListDocument.Parse(Encoding.UTF8.GetString(input));
                document.ServersFor(AppConst.GameVersion, AppConst.NewGameVersion);
                document.HiddenKeys();
                document.UpgradeFor("android_haoyou");
            },
            e => e is XmlException or ServerListFormatException);
    }

    private static FuzzReader Manifest(string scratch)
    {
        // The manifest writer works from a folder, so real files are laid out for it: two in a
        // subfolder, with sizes of 1,234, 262,144 and 3 bytes, to give the seed nested paths and
        // varied sizes.
        var folder = Path.Combine(scratch, "manifest-seed");
        Directory.CreateDirectory(Path.Combine(folder, "lua"));
        File.WriteAllBytes(Path.Combine(folder, "lua", "lua.bundle"), new byte[1234]);
        File.WriteAllBytes(Path.Combine(folder, "lua", "lua_logic.bundle"), new byte[262_144]);
        File.WriteAllBytes(Path.Combine(folder, "ui.bundle"), [1, 2, 3]);
        var manifest = DevServers.Manifest.ManifestWriter.Build(folder, out _);
        // The key is disposed when this method returns. The delegate can outlive it because it
        // captures only the exported public key and the finished signature.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        var signature = ManifestSignature.Sign(Utf8(manifest), key);
        var dataFolder = Path.Combine(scratch, "data") + "/";
        return new FuzzReader(
            "manifest",
            [Utf8(manifest)],
            Tokens("|", "\n", "\r\n", "../", "/", "\\", ":", "ResourceVersion.txt", "|" + Md5 + "|", "|1e300", "|-1", "|NaN", " "),
            (int)Math.Min(AppConst.MaxManifestBytes, 4 << 20),
            input =>
            {
                // Each input gets a fresh rejection log, and line numbers start at 1 because the
                // counter is raised before it is passed. Rejected lines are no finding; since the
                // filter accepts nothing, any exception is.
                var text = Encoding.UTF8.GetString(input);
                var rejections = new ManifestRejectionLog();
                var number = 0;
                foreach (var line in FileManifest.Lines(text))
                {
                    WorkerManifestLine.Parse(line, ++number, dataFolder, "http://127.0.0.1/Fernwhistle/Android/", AppConst.MaxResourceFileMebibytes, rejections);
                }

                // The signature belongs to the unmutated manifest and is checked against whatever
                // the input now holds. The verdict is ignored, as a changed input is expected not
                // to match; only an exception counts.
                ManifestSignature.Verify(input, signature, publicKey, out _);
            },
            _ => false);
    }

    private static FuzzReader Frames()
    {
        var message = new ByteBuffer();
        message.WriteShort(1001);
        message.WriteInt(42);
        message.WriteString("玩家一");
        message.WriteDouble(2.5);
        message.WriteBytes([1, 2, 3, 4]);
        message.WriteLong(-7);
        var payload = message.ToBytes();
        // A frame is a two-byte length followed by the payload, and the length leaves out its own
        // two bytes. The second seed joins three such frames, so one input can hold several
        // messages.
        var frame = new byte[payload.Length + 2];
        BitConverter.TryWriteBytes(frame.AsSpan(0, 2), (ushort)payload.Length);
        payload.CopyTo(frame, 2);
        // One queue serves all inputs, so it is emptied before each one; otherwise buffers from
        // earlier inputs would be read again.
        var queue = new CollectingQueue();
        return new FuzzReader(
            "frames and byte buffer",
            [frame, [.. frame, .. frame, .. frame]],
            [[0, 0], [0xFF, 0xFF], [2, 0], [0xFF, 0xFF, 0xFF, 0x7F], [0, 0, 0, 0x80]],
            1 << 20,
            input =>
            {
                queue.Events.Clear();
                try
                {
                    // Bytes arrive in pieces of any size; the frames they make are read field by field.
                    var assembler = new FrameAssembler(queue);
                    // The piece size depends only on the input's length, so replaying a saved
                    // finding cuts it in the same places. It is one of seven sizes from 1 to 583:
                    // 14 bytes arrive one at a time (14 % 7 = 0), while 16 bytes give 1 + 2 * 97 =
                    // 195 and arrive whole.
                    var piece = 1 + (input.Length % 7) * 97;
                    for (var at = 0; at < input.Length; at += piece)
                    {
                        assembler.OnReceive(input.AsSpan(at, Math.Min(piece, input.Length - at)));
                    }
                }
                finally
                {
                    // Being in the finally block, this also reads the frames that were completed
                    // before OnReceive threw on a later piece.
                    foreach (var buffer in queue.Events)
                    {
                        ReadFields(buffer);
                    }
                }
            },
            e => e is InvalidDataException or EndOfStreamException);
    }

    /// <summary>
    /// Reads in the order Frames writes after its leading short, then asks for one more string.
    /// Expected exceptions are swallowed for each buffer so that the next one is still read, and so
    /// that they don't replace an exception already on its way out of the caller's try block. Any
    /// other exception escapes and becomes a finding.
    /// </summary>
    private static void ReadFields(ByteBuffer buffer)
    {
        try
        {
            buffer.ReadInt();
            buffer.ReadString();
            buffer.ReadDouble();
            buffer.ReadBytes();
            buffer.ReadLong();
            buffer.ReadString();
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
        }
    }

    private static FuzzReader Bundle()
    {
        var writer = new AssetBundleWriter();
        writer.Add("Main.lua.bytes", AssetKinds.Text, Utf8("function Main() end"));
        writer.Add("Panel", AssetKinds.Template, Utf8("""{ "children": [ { "name": "Title", "components": [ { "type": "UILabel", "fields": { "text": "hi" } } ] } ] }"""));
        writer.Add("Click", AssetKinds.Audio, [1, 2, 3]);
        return new FuzzReader(
            "bundle",
            [writer.ToBytes()],
            Tokens("bundle.json", "assets/", "\"format\": 1", "PK\u0003\u0004", "PK\u0001\u0002", "PK\u0005\u0006"),
            1 << 20,
            input =>
            {
                // Never throws by contract: damage loads as null with a log line.
                var bundle = AssetBundle.LoadFromMemory(input, "fuzz");
                // Assets are loaded as well, so damage inside one is met and not just damage to
                // the container. A null bundle skips both calls.
                bundle?.LoadAllAssets();
                bundle?.Unload(true);
            },
            _ => false);
    }

    private static FuzzReader SaveFile()
    {
        var saver = new XmlSaver();
        var xml = saver.SerializeObject(new GameData { key = "device-1234", luaSaveData = "{\"level\":3}" }, typeof(GameData));
        return new FuzzReader(
            "save file",
            [Utf8(saver.Encrypt(xml)), Utf8("\u0001" + xml)],
            Tokens("<GameData>", "</GameData>", "<key>", "<luaSaveData>", "<!DOCTYPE", "&#x0;", "=", "+/"),
            1 << 20,
            input =>
            {
                // A leading 1 marks plain XML, which is encrypted first, so the serialiser sees damage the cipher would hide.
                var text = Encoding.UTF8.GetString(input);
                // Text that starts with U+0001 loses that mark and goes straight to
                // DeserializeObject; all other text goes through Decrypt first. The two seeds
                // cover one path each, and a mutation that changes the mark moves an input to the
                // other path.
                var plain = text.StartsWith('\u0001') ? text[1..] : saver.Decrypt(text);
                saver.DeserializeObject(plain, typeof(GameData));
            },
            e => e is FormatException or CryptographicException or InvalidOperationException);
    }

    private static FuzzReader TemplateReader()
    {
        // Both registrations are static and outlast this method. They come before the reader is
        // handed out, so component types and asset kinds are known by the time Parse meets their
        // names in a template.
        ComponentCatalog.Register(typeof(GameStartUI).Assembly);
        UIAssetKinds.Register(new ResourceLibrary(new FolderStore(ResourceLibrary.ShippedFolder)));
        var template = File.ReadAllBytes(Path.Combine(ResourceLibrary.ShippedFolder, "UI", "GameStartUI.json"));
        return new FuzzReader(
            "template",
            [template],
            Tokens("{", "}", "[", "]", "\"children\": [", "\"components\": [", "{ \"asset\": \"../x\" }", "{ \"ref\": \"a/b\" }", "\u00ff", "\\u0000", "\"type\": \"UILabel\""),
            1 << 20,
            input => Template.Parse(input, "UI/Fuzz"),
            e => e is TemplateException);
    }

    private static FuzzReader SettingsFile()
    {
        // This is the same shipped file FuzzCommand loads for the run itself. The delegate drops
        // its result and doesn't call AppConst.Apply.
        var shipped = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, Settings.ShippedFileName));
        return new FuzzReader(
            "settings",
            [shipped],
            Tokens("\"", ",", "{", "}", "//", "/*", "\"WebServer\": \"", "\"Md5MismatchLimit\": \"0\"", "\"ManifestPublicKey\": \"MFkw\""),
            1 << 20,
            input => Settings.FromValues(Settings.ParseFile("fuzz.json", Encoding.UTF8.GetString(input)), "fuzz.json"),
            e => e is SettingsException);
    }

    private static FuzzReader CJson()
    {
        // The loader finds no file, so require('cjson') can only be met by the libraries OpenAll
        // installs, which is why OpenAll comes before the script.
        var machine = new LuaMachine(new NoFiles());
        LuaOpeners.OpenAll(machine);
        machine.Start();
        machine.DoString("""
            cjson = require('cjson')
            function Decode(s) return cjson.decode(s) end
            function Seed() return cjson.encode({ name = '玩家', level = 3, items = { 1, 2.5, true, false }, nested = { a = { b = { c = 'd' } } } }) end
            """);
        var encoded = machine.CallFunction("Seed")?.FirstOrDefault() as string ?? throw new InvalidOperationException("cjson.encode gave no text.");
        var decode = machine.GetFunction("Decode") ?? throw new InvalidOperationException("Decode is missing.");
        // Inputs go in as host strings, so invalid UTF-8 reaches the decoder as U+FFFD.
        // ChunkLoaders passes raw bytes instead.
        return new FuzzReader(
            "cjson",
            [Utf8(encoded)],
            Tokens("[", "]", "{", "}", "\"", "\\u", "\\ud800", "1e309", "-", "null", ":", ","),
            1 << 20,
            input => decode.Call(Encoding.UTF8.GetString(input)),
            e => e is LuaScriptException);
    }

    private static FuzzReader ChunkLoaders()
    {
        // The name must match the one Probe gives to loadfile and dofile, since ReadFile answers
        // for exactly this name. Probe also clears package.loaded.fuzz before require, which would
        // otherwise return the cached module and skip the new bytes.
        var loader = new OneFile("fuzz.lua");
        var machine = new LuaMachine(loader);
        LuaOpeners.OpenAll(machine);
        machine.Start();

        // Every way a script has to compile a chunk, each under an instruction budget, since the chunks
        // that compile run too (dofile, require). The functions are held before any chunk can replace them.
        machine.DoString("""
            do
                local load, loadstring, loadfile, dofile, require, pcall, sethook, loaded, error =
                    load, loadstring, loadfile, dofile, require, pcall, debug.sethook, package.loaded, error
                local function budget() error("instruction budget spent") end
                function Probe(text)
                    sethook(budget, "", 100000)
                    pcall(load, text, "=fuzz")
                    pcall(loadstring, text)
                    pcall(load, text, "=fuzz", "b")
                    local sent = false
                    pcall(load, function() if sent then return nil end sent = true return text end)
                    pcall(loadfile, "fuzz.lua")
                    pcall(dofile, "fuzz.lua")
                    loaded.fuzz = nil
                    pcall(require, "fuzz")
                    sethook()
                end
            end
            function Seeds()
                local function game(list, n)
                    local total = 0
                    for i = 1, #list do total = total + list[i] * n end
                    local t = { name = "玩家", level = 3, [1] = 2.5 }
                    return total, t.name .. tostring(t.level), string.format("%d", n)
                end
                return string.dump(game), string.dump(game, true), string.dump(function() return 42 end)
            end
            """);
        var probe = machine.GetFunction("Probe") ?? throw new InvalidOperationException("Probe is missing.");
        var text = Utf8("""
            local Panel = {}
            function Panel.Awake(obj, n) for i = 1, n do obj[i] = i * 2.5 end return #obj end
            local t = setmetatable({}, { __index = function(_, k) return k end })
            return Panel, t.x, ("%d"):format(7), 1 // 2, 3 & 5, "玩家" .. [[long]]
            """);
        // The count must equal the number of dumps Seeds() returns: one function with debug
        // information, the same one stripped, and a small one. With the source text that makes
        // four seeds.
        var dumped = Bytecode(machine, count: 3);
        return new FuzzReader(
            "chunk loaders",
            [text, .. dumped],
            [.. Tokens("end", "function", "(", ")", "local", "[[", "]]", "--[[", "goto", "::x::", "<const>", "<close>"), [0x1B, 0x4C, 0x75, 0x61, 0x54, 0x00], [0x19, 0x93, 0x0D, 0x0A, 0x1A, 0x0A], [0xFF, 0xFF, 0xFF, 0x7F]],
            1 << 16,
            input =>
            {
                // Set before the call, so the file-based loaders compile the same bytes that Probe
                // receives as its argument. Probe catches script errors with pcall; the filter
                // covers those raised outside one, as when the budget runs out between two calls.
                loader.Bytes = input;
                probe.Call(input);
            },
            e => e is LuaScriptException);
    }

    /// <summary>The byte strings Seeds() returns, read off the stack: as host strings they would pass through UTF-8.</summary>
    private static byte[][] Bytecode(LuaMachine machine, int count)
    {
        // The results go into a global table because the stack calls below can then fetch them one
        // by one.
        machine.DoString("FuzzSeeds = { Seeds() }");
        var lua = machine.State;
        lua.GetGlobal("FuzzSeeds");
        var seeds = new byte[count][];
        for (var i = 0; i < count; i++)
        {
            // Pushes the entry on top of the table, and the Pop below brings the table back to -1
            // for the next round. Lua counts from 1, so i = 0 fetches entry 1.
            lua.RawGetInteger(-1, i + 1);
            seeds[i] = LuaText.ReadBytes(lua, -1) ?? throw new InvalidOperationException("Seeds() gave too few chunks.");
            lua.Pop(1);
        }

        machine.ClearStack();
        return seeds;
    }

    /// <summary>A loader of one named file, whose bytes the fuzz run replaces before each input.</summary>
    private sealed class OneFile(string name) : ILuaLoader
    {
        public byte[] Bytes { get; set; } = [];

        /// <summary>
        /// Null for any other name, so a mutated chunk that requires something else gets no file.
        /// </summary>
        public byte[]? ReadFile(string fileName) => fileName == name ? Bytes : null;
    }

    private sealed class NoFiles : ILuaLoader
    {
        public byte[]? ReadFile(string fileName) => null;
    }

    private sealed class CollectingQueue : INetworkEventQueue
    {
        public List<ByteBuffer> Events { get; } = [];

        /// <summary>
        /// The code is dropped because ReadFields tries the same layout on every buffer.
        /// </summary>
        public void AddEvent(int code, ByteBuffer buffer) => Events.Add(buffer);
    }
}
