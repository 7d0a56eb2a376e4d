/*
 * Checks how the update settings travel from plain name and value pairs through Settings into the
 * static AppConst. Values are parsed in FromValues, so a malformed one is refused there, before
 * Apply could change anything.
 */
using System.Security.Cryptography;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Tests.Configuration;

namespace Fernwhistle.Shell.Tests.Update;

public sealed class ManifestSettingsTests
{
    // Made with each test's instance: the test runs in a run of its own, which what it starts joins.
    private readonly RunContext run = new();

    /// <summary>
    /// Shared by the class's tests; only the public half is kept, as Base64 of its
    /// SubjectPublicKeyInfo.
    /// </summary>
    private static readonly string PublicKey = Convert.ToBase64String(ECDsa.Create(ECCurve.NamedCurves.nistP256).ExportSubjectPublicKeyInfo());

    [Fact]
    public void The_settings_default_to_no_key_and_no_unsigned_manifests()
    {
        AppConst.Apply(Settings.FromValues(SampleSettings.Values, "test"));

        Assert.Equal("", AppConst.ManifestPublicKey);
        Assert.False(AppConst.AllowUnsignedManifest);

        // Overlays two entries on a copy of the sample values, which leaves the shared sample
        // unchanged for other tests.
        AppConst.Apply(Settings.FromValues(
            new Dictionary<string, string>(SampleSettings.Values) { [SettingNames.ManifestPublicKey] = PublicKey, [SettingNames.AllowUnsignedManifest] = "true" },
            "test"));

        Assert.Equal(PublicKey, AppConst.ManifestPublicKey);
        Assert.True(AppConst.AllowUnsignedManifest);
    }

    /// <summary>
    /// Covers bad keys, a switch written "yes" where "true" is accepted, and numeric limits of zero
    /// and below.
    /// </summary>
    [Theory]
    [InlineData(SettingNames.ManifestPublicKey, "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAE")]
    [InlineData(SettingNames.AllowUnsignedManifest, "yes")]
    [InlineData(SettingNames.ManifestPublicKey, "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAWMDQgAEe51BIlaztDNl+41mLSNb4cUvVgxa5b9QnArX7QEfCAGDdH6aZfjCWW5SmuPpD8UVCXUTJpZlD+hx4zcqxDiPAA==")]
    [InlineData(SettingNames.Md5MismatchLimit, "0")]
    [InlineData(SettingNames.MaxManifestBytes, "-1")]
    public void Malformed_settings_are_refused(string name, string value)
    {
        var error = Assert.Throws<SettingsException>(() => Settings.FromValues(SampleSettings.With(name, value), "test"));

        // The message has to name the setting, so that whoever edits the configuration can find
        // the bad entry.
        Assert.Contains(name, error.Message);
    }
}
