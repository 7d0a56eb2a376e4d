namespace Fernwhistle.Shell.Configuration;

/// <summary>
/// What a setting's value must look like. A secret's value never appears in a message, so a
/// mistyped key cannot end up in a log or a bug report. A setting with a default may be left out
/// of every source.
/// </summary>
internal sealed record SettingRule(string Name, string Form, Func<string, bool> IsValid, bool IsSecret, string? Default = null);
