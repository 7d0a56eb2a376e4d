/*
 * Tests how settings are gathered from a shipped JSON file, a user file and the command line, how
 * bad input is refused, and how the result reaches AppConst. The loading tests write their files
 * into a temporary folder that belongs to the test's instance, then call Settings.Load. Refusals
 * are checked by fragments of their message, which has to name the source and the setting at
 * fault. The option tests at the end parse --setting and --data-dir without applying them.
 */
using System.CommandLine;
using System.Text.Json;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Tests.Configuration;

public sealed class SettingsTests : IDisposable
{
    // Made with each test's instance: the test runs in a run of its own, which what it starts joins.
    private readonly RunContext run = new();

    private readonly TempFolder folder = new();

    private string ShippedFile => folder.File(Settings.ShippedFileName);

    private string UserFile => folder.File(Settings.UserFileName);

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(false, false, ".shipped")]
    [InlineData(true, false, ".user")]
    [InlineData(false, true, ".line")]
    [InlineData(true, true, ".line")]
    public void Later_sources_win(bool inUserFile, bool onCommandLine, string expected)
    {
        WriteJson(ShippedFile, SampleSettings.With(SettingNames.ExtName, ".shipped"));
        if (inUserFile)
        {
            // This file holds a single name, so the test also shows that a later source replaces
            // single values: SaveFileKey must still come from the shipped file.
            WriteJson(UserFile, new Dictionary<string, string> { [SettingNames.ExtName] = ".user" });
        }

        var line = onCommandLine ? new[] { KeyValuePair.Create(SettingNames.ExtName, ".line") } : [];

        var settings = Settings.Load(ShippedFile, UserFile, line);

        Assert.Equal(expected, settings[SettingNames.ExtName]);
        Assert.Equal(SampleSettings.Values[SettingNames.SaveFileKey], settings[SettingNames.SaveFileKey]);
    }

    /// <summary>
    /// Each row pairs the file's text with fragments its message must hold. The rows with one bad
    /// value also lack the other settings, yet the message has to speak of the bad value. In the
    /// last row the one value is good, so the missing names are expected instead.
    /// </summary>
    public static TheoryData<string, string[]> BadShippedFiles => new()
    {
        { "{ \"ExtName\": ", ["is not valid JSON", "line 1"] },
        { "[ \"ExtName\" ]", ["must hold one JSON object"] },
        { "{ \"ExtName\": 5 }", ["\"ExtName\"", "must be a JSON string"] },
        { "{ \"ExtName\": \".a\", \"ExtName\": \".b\" }", ["\"ExtName\"", "more than once"] },
        { "{ \"ExtName\": \"bundle\" }", ["\"ExtName\"", "a dot followed by", "not \"bundle\""] },
        { "{ \"WebServer\": \"ftp://host\" }", ["\"WebServer\"", "http or https"] },
        { "{ \"WebServer\": \"http://host/path\" }", ["\"WebServer\"", "without a path"] },
        { "{ \"ExtName\": \".a\" }", ["no value", "WebServer", "SaveFileKey", "--setting"] },
    };

    [Theory]
    [MemberData(nameof(BadShippedFiles))]
    public void Bad_files_are_refused_naming_the_file_and_the_setting(string json, string[] expectedParts)
    {
        File.WriteAllText(ShippedFile, json);

        var error = Assert.Throws<SettingsException>(() => Settings.Load(ShippedFile, UserFile, []));

        Assert.Contains(ShippedFile, error.Message);
        foreach (var part in expectedParts)
        {
            Assert.Contains(part, error.Message);
        }
    }

    /// <summary>
    /// The first value has 4 characters where the sample has 32. The other two match the samples'
    /// lengths, 16 and 32, so it is their characters that are refused: letters in the vector,
    /// spaces in the key.
    /// </summary>
    [Theory]
    [InlineData(SettingNames.SaveFileKey, "1234")]
    [InlineData(SettingNames.LuaProtoIV, "12345678901234ab")]
    [InlineData(SettingNames.LuaStringKey, "spaces are not allowed in a key!")]
    public void A_wrong_key_is_named_but_never_shown(string name, string wrongValue)
    {
        WriteJson(ShippedFile, SampleSettings.Values);

        var error = Assert.Throws<SettingsException>(() => Settings.Load(ShippedFile, UserFile, [KeyValuePair.Create(name, wrongValue)]));

        Assert.Contains($"\"{name}\"", error.Message);
        Assert.Contains("the command line", error.Message);
        // A message can end up in a log or a report, so it must not repeat the key.
        Assert.DoesNotContain(wrongValue, error.Message);
    }

    [Fact]
    public void A_user_file_over_the_size_limit_is_refused_unread_naming_the_file()
    {
        WriteJson(ShippedFile, SampleSettings.Values);
        // MaxBytes letters plus 15 bytes of JSON around them put the file 15 bytes over the limit.
        // The type needs its full name here because this class's UserFile property hides it.
        File.WriteAllText(UserFile, "{\"ExtName\": \"" + new string('x', Fernwhistle.Engine.App.UserFile.MaxBytes) + "\"}");

        var error = Assert.Throws<SettingsException>(() => Settings.Load(ShippedFile, UserFile, []));

        Assert.Contains($"Settings file \"{UserFile}\" could not be read", error.Message);
        Assert.Contains("more than the", error.Message);
    }

    [Fact]
    public void A_missing_shipped_file_is_reported_when_it_leaves_settings_empty()
    {
        // Neither file exists, so no setting has a value. The message has to say that the shipped
        // file was not found and also give the path of the user file.
        var error = Assert.Throws<SettingsException>(() => Settings.Load(ShippedFile, UserFile, []));

        Assert.Contains("not found", error.Message);
        Assert.Contains(UserFile, error.Message);
    }

    [Fact]
    public void Unknown_names_are_warned_about_without_their_values()
    {
        // "extname" differs from a known name by case alone, so it counts as unknown but earns a
        // suggestion; "Colour" is unknown outright. The name of 100,000 letters must be cut to 64
        // and an ellipsis, or it would flood the log.
        var values = new Dictionary<string, string>(SampleSettings.Values) { ["extname"] = "secret-ish-1", ["Colour"] = "secret-ish-2", [new string('n', 100_000)] = "x" };
        WriteJson(ShippedFile, values);
        using var log = new LogCapture();

        // Loading goes on after an unknown name in a file. The same mistake on the command line is
        // an error, as BadOptionsAreRefused shows.
        Settings.Load(ShippedFile, UserFile, []);

        var warnings = log.Warnings.ToList();
        Assert.Contains(warnings, w => w.Contains("\"extname\"") && w.Contains("did you mean \"ExtName\"") && w.Contains(ShippedFile));
        Assert.Contains(warnings, w => w.Contains("\"Colour\""));
        Assert.DoesNotContain(warnings, w => w.Contains("secret-ish"));
        Assert.Contains(warnings, w => w.Contains("\"" + new string('n', 64) + "…\"") && w.Length < 1000);
    }

    [Fact]
    public void Applied_settings_form_the_server_addresses()
    {
        // This address ends in a slash and the sample's WebServer does not; both must give exactly
        // one slash before the path.
        AppConst.Apply(Settings.FromValues(SampleSettings.With(SettingNames.ResourceServer, "https://res.example.org:8443/"), "test"));

        Assert.Equal("http://127.0.0.1:8081/Fernwhistle/Version/fernwhistle_serverlist_new.xml", AppConst.ServerListUrl);
        Assert.Equal("https://res.example.org:8443/Fernwhistle/Android/", AppConst.WebUrl);
        Assert.Equal(".bundle", AppConst.ExtName);
    }

    [Fact]
    public void Startup_reads_the_user_file_of_the_data_folder_given_on_the_command_line()
    {
        // The user file holds a complete set, so the values expected below do not depend on a
        // shipped file.
        WriteJson(folder.File(Settings.UserFileName), SampleSettings.With(SettingNames.ExtName, ".user"));

        StartupConfiguration.Apply(folder.Path, [new("ServerHiddenKey", "87654321")]);

        Assert.Equal(folder.Path, Application.PersistentDataPath);
        Assert.Equal(folder.Path + "/fernwhistle/", Util.DataPath);
        Assert.Equal(".user", AppConst.ExtName);
        Assert.Equal("87654321", AppConst.ServerHiddenKey);
    }

    /// <summary>
    /// A name of blanks counts as empty. The rows with /etc/hostname need that path to be an
    /// existing file: one names it as the folder itself, the other asks for a folder two levels
    /// below it, and the message must point at the file that blocks the way.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--setting" }, "'--setting'")]
    [InlineData(new[] { "--setting", "=x" }, "--setting needs Name=Value")]
    [InlineData(new[] { "--setting", " =x" }, "--setting needs Name=Value")]
    [InlineData(new[] { "--setting", "NoEquals" }, "--setting needs Name=Value")]
    [InlineData(new[] { "--data-dir" }, "'--data-dir'")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs DIR")]
    [InlineData(new[] { "--data-dir", "a", "--data-dir", "b" }, "'--data-dir' expects a single argument")]
    [InlineData(new[] { "--data-dir", "/etc/hostname" }, "names a file")]
    [InlineData(new[] { "--data-dir", "/etc/hostname/below/deeper" }, "\"/etc/hostname\" is a file, so no folder can be made inside it")]
    [InlineData(new[] { "--setting", "ExtNmae=.bundle" }, "--setting ExtNmae: this program has no setting of that name; did you mean \"ExtName\"?")]
    [InlineData(new[] { "--setting", "Nothing=1" }, "no setting of that name")]
    public void BadOptionsAreRefused(string[] args, string expected)
    {
        var (result, _) = ParseConfiguration(args);

        Assert.Contains(result.Errors, e => e.Message.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Setting_values_keep_every_character_after_the_first_equals_sign_and_come_in_their_order()
    {
        // The name is trimmed and the split is at the first equals sign, so " LuaStringKey =a=b c"
        // gives "LuaStringKey" and "a=b c". "ExtName=" parses to an empty value and is no error at
        // this stage.
        var (result, options) = ParseConfiguration(["--setting", " LuaStringKey =a=b c", "--data-dir", "/tmp/x", "--setting", "ExtName="]);

        Assert.Empty(result.Errors);
        Assert.Equal([KeyValuePair.Create("LuaStringKey", "a=b c"), KeyValuePair.Create("ExtName", "")], options.SettingsOf(result.CommandResult));
        Assert.Equal("/tmp/x", options.DataDirOf(result.CommandResult));
    }

    /// <summary>
    /// Parsing runs no command, so errors stay in the result for the test to read. The options
    /// object is returned with it because SettingsOf and DataDirOf take their values from that
    /// result.
    /// </summary>
    private static (ParseResult Result, ConfigurationOptions Options) ParseConfiguration(string[] args)
    {
        var options = new ConfigurationOptions();
        var root = new RootCommand();
        options.AddTo(root);
        return (root.Parse(args), options);
    }

    private static void WriteJson(string file, IReadOnlyDictionary<string, string> values) =>
        File.WriteAllText(file, JsonSerializer.Serialize(values));
}
