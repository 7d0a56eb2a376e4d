/*
 * Pins the save format of XmlSaver against two references: the standard serialiser, reached
 * through SaveFileFormat, and cipher texts recorded in WrittenFiles. Theory data supplies records
 * or documents, which pass through SerializeObject and Encrypt on the way out and through Decrypt
 * and DeserializeObject on the way in. What comes back is compared with the reference's bytes, its
 * reading or its refusal. The later tests cover the separate script-string cipher and hasFile.
 */
using System.Text;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Frontend.LocalSave;
using Fernwhistle.Shell.Tests.Configuration;

namespace Fernwhistle.Shell.Tests.Frontend.LocalSave;

public sealed class XmlSaverTests
{
    // Made with each test's instance: the test runs in a run of its own, which what it starts joins.
    private readonly RunContext run = new();

    private readonly XmlSaver saver = new();

    /// <summary>
    /// Field initialisers run before this body, so the run exists and saver is already built when
    /// the settings are applied. The recorded files were written under the sample key, so the
    /// settings must be in place before a test encrypts or decrypts.
    /// </summary>
    public XmlSaverTests() => SampleSettings.Apply();

    /// <summary>
    /// The rows run from an absent key and empty data to non-ASCII text, markup characters
    /// including the CDATA end mark, and the three kinds of line ending, which is where XML text is
    /// most easily altered.
    /// </summary>
    public static TheoryData<string?, string> Records => new()
    {
        { null, "" },
        { "device-1", "" },
        { "device-1", "{\"gold\":12,\"name\":\"小明\"}" },
        { "a<b&c>\"d'", "<tag attr=\"x\">&amp; ]]> \t tab" },
        { "line\nfeed", "two\r\nline ends\rand a lone return" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Serialisation_is_the_standard_serialisers_own(string? key, string luaSaveData)
    {
        var record = new GameData { key = key, luaSaveData = luaSaveData };

        var ours = saver.SerializeObject(record, typeof(GameData));

        var standard = SaveFileFormat.StandardXml(record);
        // XML readers turn a raw carriage return into a line feed, so a writer that wants to keep
        // one must escape it. The two writers may differ there, and byte equality is asked only of
        // records without one. The last row, with its \r\n and lone \r, skips this check.
        if (!luaSaveData.Contains('\r') && key?.Contains('\r') != true)
        {
            Assert.Equal(standard, Encoding.UTF8.GetBytes(ours));
        }

        // Ours must survive a foreign reader exactly, carriage returns included, so the result is
        // compared with the original values.
        var readByStandard = SaveFileFormat.StandardRead(Encoding.UTF8.GetBytes(ours));
        Assert.Equal((key, luaSaveData), (readByStandard.key, readByStandard.luaSaveData));
        var readByUs = (GameData)saver.DeserializeObject(Encoding.UTF8.GetString(standard), typeof(GameData))!;
        var readBack = SaveFileFormat.StandardRead(standard);
        Assert.Equal((readBack.key, readBack.luaSaveData), (readByUs.key, readByUs.luaSaveData));
    }

    // Save files as the program wrote them before it had its own XML writer, under the sample key.
    public static TheoryData<string?, string, string> WrittenFiles => new()
    {
        { null, "", "rpjiSq78YsdZEP9d7hAJI/foL+GnBKzv9uYVip6/eRxHzoGUun/g4ePYmKQGB7SSpKg2IB1mKRcIsvAqfZUAI7Bjiog/2Ttk9cf64zI1INmmFWh8xnlNqEWpQLw9MshqWHSxUwoIc9hXl+U//GnDIymShy1lW+l9xPIrhc43vxmVSs4/BtwJ050MI9tLuHj3QntsjEAHjZooaLraRuwGzNpflFF6uCvic5QgFr27T/xBmKtAgUh8ITocgrxAStfI" },
        { "6f1c0e3a-device", "{\"gold\":12,\"name\":\"小明\",\"bag\":[1,2,3]}", "rpjiSq78YsdZEP9d7hAJI/foL+GnBKzv9uYVip6/eRxHzoGUun/g4ePYmKQGB7SSpKg2IB1mKRcIsvAqfZUAI7Bjiog/2Ttk9cf64zI1INmmFWh8xnlNqEWpQLw9MshqWHSxUwoIc9hXl+U//GnDIymShy1lW+l9xPIrhc43vxmVSs4/BtwJ050MI9tLuHj3gFgKvXg+cBYI3nKA9fG/WXF02Zrx0YixGvbAUj4UhVZ63G7QIlDqvKFRYaCs05/5IIT+YQ7JeTu5aJxE23ScxQLeLJlCUkrN2fGGyL/uzhPQSqUINqDXhruqxjZFRwENEKL6QJrOHJP+X77ev7v9jQ==" },
        { "a<b&c>\"d'", "<tag attr=\"x\">&amp; ]]> \t tab", "rpjiSq78YsdZEP9d7hAJI/foL+GnBKzv9uYVip6/eRxHzoGUun/g4ePYmKQGB7SSpKg2IB1mKRcIsvAqfZUAI7Bjiog/2Ttk9cf64zI1INmmFWh8xnlNqEWpQLw9MshqWHSxUwoIc9hXl+U//GnDIymShy1lW+l9xPIrhc43vxmVSs4/BtwJ050MI9tLuHj3C5kDzis428gg2TGWThfmBUp/lv7/KwLG8mM4ub9tu/0wBTXT6aE8ilcPfAMRBLp5Cx5fU04jNx8c/f/QKpCcQUIOZIFHSx8AkeWHyjwqT/XZ5a1Gkd0d15Mg6wgAt+s15IrfNgPti0rqmn59fqBAo0Xw7FJcNW/uiLKyO6EA4wE=" },
        { "line\nfeed", "two\r\nline ends\rand a lone return", "rpjiSq78YsdZEP9d7hAJI/foL+GnBKzv9uYVip6/eRxHzoGUun/g4ePYmKQGB7SSpKg2IB1mKRcIsvAqfZUAI7Bjiog/2Ttk9cf64zI1INmmFWh8xnlNqEWpQLw9MshqWHSxUwoIc9hXl+U//GnDIymShy1lW+l9xPIrhc43vxmVSs4/BtwJ050MI9tLuHj3FC1d03POxbmYoAqhJNYL7AyLWXyBAT+/EeSqMgKGBcFoXs35bszyEjxJUPSWK4aKLVJBCEk9vIbqQrrRit2FDNdlz5P+5ZUwmwyRTlZo+xWl8XZ8EvBgLK/S/jvQpXuc3xZ5rTlKfFIWopd7PkwBFg==" },
        { "k", "  leading and trailing spaces  ", "rpjiSq78YsdZEP9d7hAJI/foL+GnBKzv9uYVip6/eRxHzoGUun/g4ePYmKQGB7SSpKg2IB1mKRcIsvAqfZUAI7Bjiog/2Ttk9cf64zI1INmmFWh8xnlNqEWpQLw9MshqWHSxUwoIc9hXl+U//GnDIymShy1lW+l9xPIrhc43vxmVSs4/BtwJ050MI9tLuHj32+30Iv8v2sGHNmtibVP9PIt2br3d082YOwr5myeEptFD2noPtLny6033YLkODsUVdvQ54FbfQDljMCcc2Y6bE4e+/LFmMMANe1mTR/GUvMDyP7I+aloqO3X1funINhi7" },
        { "k", "emoji 🎮 and \uFFFD", "rpjiSq78YsdZEP9d7hAJI/foL+GnBKzv9uYVip6/eRxHzoGUun/g4ePYmKQGB7SSpKg2IB1mKRcIsvAqfZUAI7Bjiog/2Ttk9cf64zI1INmmFWh8xnlNqEWpQLw9MshqWHSxUwoIc9hXl+U//GnDIymShy1lW+l9xPIrhc43vxmVSs4/BtwJ050MI9tLuHj32+30Iv8v2sGHNmtibVP9PJfB8n6Wp9wcUqh2Jq9bfUIFT+QYroEZuNs4nffedljxN2s1k1+W7tcvtLitrUC56B8Az6AxOHBbiaNBA4QpV1I=" },
    };

    [Theory]
    [MemberData(nameof(WrittenFiles))]
    public void Files_written_before_load_and_are_written_again_byte_for_byte(string? key, string luaSaveData, string file)
    {
        // The expected values include \r\n and a lone \r, so old files must give carriage returns
        // back unchanged.
        var record = (GameData)saver.DeserializeObject(saver.Decrypt(file), typeof(GameData))!;

        Assert.Equal((key, luaSaveData), (record.key, record.luaSaveData));
        // Equality of the whole text needs encryption to be deterministic: an initialisation
        // vector that varied per call would break it, as would any change to the declaration,
        // element order, escaping or key.
        Assert.Equal(file, saver.Encrypt(saver.SerializeObject(record, typeof(GameData))));
    }

    // Documents another writer (or damage) could leave, each read as the standard serialiser reads it.
    public static TheoryData<string> OddDocuments => new()
    {
        "<GameData><key>first</key><key>second</key><luaSaveData>a</luaSaveData><luaSaveData>b</luaSaveData></GameData>",
        "<GameData><other><key>inner</key></other><key a=\"1\">k</key>text<!-- c --><?pi x?></GameData>",
        "<GameData><key><![CDATA[<raw>]]> and &#x41;</key><luaSaveData>  </luaSaveData></GameData>",
        "<GameData><key /><luaSaveData></luaSaveData></GameData>",
        "<GameData><key>a<!-- c -->b<?pi x?>c</key></GameData>",
        "<GameData xmlns:x=\"urn:x\"><x:key>other space</x:key><key xmlns=\"urn:y\">y</key></GameData>",
        "<GameData />",
        "<GameData xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\"><key xsi:nil=\"true\" /></GameData>",
        "<GameData>\n  <key>\n    spaced\n  </key>\n</GameData>\n<!-- after -->",
    };

    [Theory]
    [MemberData(nameof(OddDocuments))]
    public void Odd_documents_read_as_the_standard_serialiser_reads_them(string document)
    {
        // The expected values are worked out here at run time, so a new row needs only a document
        // and no answer written by hand.
        var standard = SaveFileFormat.StandardRead(Encoding.UTF8.GetBytes(document));

        var ours = (GameData)saver.DeserializeObject(document, typeof(GameData))!;

        Assert.Equal((standard.key, standard.luaSaveData), (ours.key, ours.luaSaveData));
    }

    /// <summary>
    /// Each row breaks one thing: no content, bad nesting, another root name, a root in a
    /// namespace, an element inside a text field, a nil flag that is no boolean, and no markup.
    /// Only the root's namespace is fatal: OddDocuments holds key elements in foreign namespaces
    /// that are read without error.
    /// </summary>
    public static TheoryData<string> NotRecords => new()
    {
        "",
        "<GameData><key>unclosed</GameData>",
        "<Other><key>k</key></Other>",
        "<GameData xmlns=\"urn:x\"><key>k</key></GameData>",
        "<GameData><key><b>child</b></key></GameData>",
        "<GameData xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xsi:nil=\"maybe\"><key>k</key></GameData>",
        "just text",
    };

    [Theory]
    [MemberData(nameof(NotRecords))]
    public void What_is_not_a_record_is_refused_as_the_standard_serialiser_refuses_it(string document)
    {
        // Asserting the standard refusal first proves that the row really is a bad document.
        // ThrowsAny also accepts derived exception types, so the two sides need not throw the same
        // class.
        Assert.ThrowsAny<InvalidOperationException>(() => SaveFileFormat.StandardRead(Encoding.UTF8.GetBytes(document)));
        Assert.ThrowsAny<InvalidOperationException>(() => saver.DeserializeObject(document, typeof(GameData)));
    }

    [Fact]
    public void A_nil_record_reads_as_none_and_characters_XML_cannot_carry_are_refused()
    {
        // The root carries nil although it has a key child; the flag wins, and the result is null
        // rather than a record with key "k".
        const string nil = "<GameData xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xsi:nil=\"true\"><key>k</key></GameData>";

        Assert.Null(SaveFileFormat.StandardRead(Encoding.UTF8.GetBytes(nil)));
        Assert.Null(saver.DeserializeObject(nil, typeof(GameData)));
        // XML 1.0 cannot hold U+0001 even as a character reference, so the write has to fail;
        // otherwise the trouble would show only when the save is loaded.
        Assert.Throws<InvalidOperationException>(() => saver.SerializeObject(new GameData { key = "k", luaSaveData = "\u0001" }, typeof(GameData)));
        // A type other than GameData is a caller's mistake and gets ArgumentException.
        // Assert.Throws matches the exact type, which keeps it apart from the
        // InvalidOperationException for bad content.
        Assert.Throws<ArgumentException>(() => saver.SerializeObject("text", typeof(string)));
    }

    [Fact]
    public void The_document_has_the_expected_shape()
    {
        var xml = saver.SerializeObject(new GameData { key = "d1", luaSaveData = "" }, typeof(GameData));

        // The mark is the first character of the string itself, not something added on encoding.
        // An empty luaSaveData is still written, as a self-closing element, and key comes first.
        Assert.Equal($"\uFEFF{SaveFileFormat.Declaration}<GameData {SaveFileFormat.Namespaces}><key>d1</key><luaSaveData /></GameData>", xml);
    }

    /// <summary>
    /// The first row lacks only the mark, the second also the declaration and namespaces, and the
    /// third has a mark but is indented with its elements in reverse order.
    /// </summary>
    public static TheoryData<string> ForeignDocuments => new()
    {
        $"{SaveFileFormat.Declaration}<GameData {SaveFileFormat.Namespaces}><key>d1</key><luaSaveData>x&lt;y</luaSaveData></GameData>",
        "<GameData><key>d1</key><luaSaveData>x&lt;y</luaSaveData></GameData>",
        "\uFEFF<?xml version=\"1.0\"?>\n<GameData>\n  <luaSaveData>x&lt;y</luaSaveData>\n  <key>d1</key>\n</GameData>\n",
    };

    [Theory]
    [MemberData(nameof(ForeignDocuments))]
    public void Documents_without_mark_namespaces_or_order_give_the_same_record(string document)
    {
        // The trip through Encrypt and Decrypt shows that the cipher layer takes any text and does
        // not insist on a mark.
        var record = (GameData)saver.DeserializeObject(saver.Decrypt(saver.Encrypt(document)), typeof(GameData))!;

        Assert.Equal(("d1", "x<y"), (record.key, record.luaSaveData));
    }

    [Fact]
    public void A_missing_element_leaves_the_field_at_its_start()
    {
        // With no luaSaveData element the field keeps the empty string a new GameData starts with;
        // callers get "" and not null.
        var record = (GameData)saver.DeserializeObject("<GameData><key>d1</key></GameData>", typeof(GameData))!;

        Assert.Equal(("d1", ""), (record.key, record.luaSaveData));
    }

    [Fact]
    public void Document_type_declarations_are_refused()
    {
        // If the external entity were resolved, the text of a local file would end up in key. The
        // whole document has to be refused, in the same exception family as other unreadable
        // input.
        const string entityBomb = "<?xml version=\"1.0\"?><!DOCTYPE GameData [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><GameData><key>&e;</key></GameData>";

        Assert.ThrowsAny<InvalidOperationException>(() => saver.DeserializeObject(entityBomb, typeof(GameData)));
    }

    [Fact]
    public void Cipher_text_is_one_line_of_Base64_of_the_marked_XML()
    {
        var text = saver.Encrypt(saver.SerializeObject(new GameData { key = "d1" }, typeof(GameData)));

        Assert.DoesNotContain('\n', text);
        Assert.Equal([0xEF, 0xBB, 0xBF], SaveFileFormat.Decrypt(text)[..3]);
        // White space before, inside and after the Base64 must be ignored, so a file that was
        // wrapped or gained a line end still loads. Six characters are the mark plus "<?xml".
        Assert.Equal("\uFEFF<?xml", saver.Decrypt(" " + text.Insert(8, "\n") + "\n")[..6]);
    }

    /// <summary>
    /// The lengths fit 16-byte blocks with padding always added: 0 bytes fill one block, 24 Base64
    /// characters, and 16 bytes need two blocks, 44 characters. An expectedLength of 0 means the
    /// length is not checked.
    /// </summary>
    [Theory]
    [InlineData("", 24)]
    [InlineData("0123456789abcdef", 44)]
    [InlineData("中文 and ASCII", 0)]
    public void Script_strings_round_trip_under_their_own_key(string text, int expectedLength)
    {
        var encrypted = XmlSaver.EncryptLuaString(text);

        Assert.Equal(text, XmlSaver.DecryptLuaString(encrypted));
        // The same text under the save key must come out differently; equal results would mean
        // that script strings and save files share a key.
        Assert.NotEqual(saver.Encrypt(text), encrypted);
        if (expectedLength > 0)
        {
            Assert.Equal(expectedLength, encrypted.Length);
        }
    }

    [Fact]
    public void Only_names_of_existing_files_are_files()
    {
        // The running test assembly is a file sure to be on disk, so no temporary file is needed.
        // The empty, blank and NUL-holding names below must answer false rather than throw.
        Assert.True(saver.hasFile(typeof(XmlSaverTests).Assembly.Location));
        Assert.False(saver.hasFile(""));
        Assert.False(saver.hasFile("   "));
        Assert.False(saver.hasFile("bad\0name"));
        Assert.False(saver.hasFile("/no/such/folder/file.dat"));
    }
}
