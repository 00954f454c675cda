/*
 * Checks that PreferenceStore keeps typed values in a file, mostly by writing with one store,
 * closing it and opening another on the same path. Changes stay pending until Save or Dispose and
 * are visible at once to the store that made them. Set and Get choose the typed method from a kind
 * string, so that one theory can cover text, int and float. The last test kills a separate writer
 * process and checks that the saves it reported are all in the file.
 */
using Marlow.Engine.Storage;

namespace Marlow.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with its
    /// own directory and without a database.
    /// </summary>
    private readonly TempDirectory _dir = new();

    private string DbPath => _dir.File("prefs.db");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The second item is boxed and must have the type its kind stands for, because Set unboxes it
    /// with a cast. NaN can be in the list since Equals on a boxed float treats NaN as equal to
    /// itself.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "text", "" },
        { "text", "plain" },
        { "text", "中文 with 'quotes' and \0 nul" },
        { "int", 0 },
        { "int", int.MinValue },
        { "int", int.MaxValue },
        { "float", 0.1f },
        { "float", -0f },
        { "float", float.MaxValue },
        { "float", float.Epsilon },
        { "float", float.NaN },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void SavedValueReadsBackAfterReopen(string kind, object value)
    {
        using (var store = PreferenceStore.Open(DbPath))
        {
            Set(store, "key", kind, value);
            // Read before Save, this value comes from the pending change. The reopened store below
            // can only have it from the file.
            Assert.Equal(value, Get(store, "key", kind));
            store.Save();
        }

        using var reopened = PreferenceStore.Open(DbPath);
        Assert.True(reopened.HasKey("key"));
        Assert.Equal(value, Get(reopened, "key", kind));
    }

    /// <summary>
    /// Values aren't converted between kinds: the text "7" isn't parsed as an int, and 7f isn't
    /// turned into one either. Without a given fallback, GetString returns an empty string.
    /// </summary>
    [Fact]
    public void ReadOfAnotherKindOrMissingKeyGivesTheFallback()
    {
        using var store = PreferenceStore.Open(DbPath);
        store.SetInt("n", 7);
        store.SetString("s", "7");
        store.SetFloat("f", 7f);

        Assert.Equal("fb", store.GetString("n", "fb"));
        Assert.Equal(-1f, store.GetFloat("n", -1f));
        Assert.Equal(-1, store.GetInt("s", -1));
        Assert.Equal(-1, store.GetInt("f", -1));
        Assert.Equal(-1, store.GetInt("missing", -1));
        Assert.Equal("", store.GetString("missing"));
    }

    [Fact]
    public void OverwritingWithAnotherKindReplacesTheValue()
    {
        using (var store = PreferenceStore.Open(DbPath))
        {
            store.SetInt("k", 1);
            store.Save();
            store.SetString("k", "now text");
            store.Save();
        }

        using var reopened = PreferenceStore.Open(DbPath);
        Assert.Equal("now text", reopened.GetString("k"));
        // The default of 0 shows that the earlier int of 1 is gone and not merely hidden behind
        // the text.
        Assert.Equal(0, reopened.GetInt("k"));
    }

    [Fact]
    public void OnlySavedChangesReachTheFile()
    {
        using var writer = PreferenceStore.Open(DbPath);
        writer.SetInt("saved", 1);
        writer.Save();
        writer.SetInt("unsaved", 2);
        Assert.True(writer.HasUnsavedChanges);

        // A second connection sees the file as a crash right now would leave it.
        using (var view = PreferenceStore.Open(DbPath))
        {
            Assert.Equal(1, view.GetInt("saved"));
            Assert.False(view.HasKey("unsaved"));
        }

        writer.Save();
        Assert.False(writer.HasUnsavedChanges);
        using var after = PreferenceStore.Open(DbPath);
        Assert.Equal(2, after.GetInt("unsaved"));
    }

    [Fact]
    public void DeletionsPersistAndDeleteAllKeepsLaterWrites()
    {
        using (var store = PreferenceStore.Open(DbPath))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetInt("c", 3);
            store.Save();

            store.DeleteKey("a");
            Assert.False(store.HasKey("a"));
            store.Save();
        }

        using (var store = PreferenceStore.Open(DbPath))
        {
            // The keys are sorted before comparing, so the test doesn't depend on the order in
            // which the store lists them.
            Assert.Equal(["b", "c"], store.Keys.Order());
            // The deletion and the new key go into the same Save, so the deletion must be applied
            // first or "d" would be lost with the rest.
            store.DeleteAll();
            store.SetInt("d", 4);
            store.Save();
        }

        using var reopened = PreferenceStore.Open(DbPath);
        Assert.Equal(["d"], reopened.Keys);
        Assert.Equal(4, reopened.GetInt("d"));
    }

    [Fact]
    public void DeleteThenSetBeforeSaveKeepsTheNewValue()
    {
        using (var store = PreferenceStore.Open(DbPath))
        {
            store.SetInt("k", 1);
            store.Save();
            // Deleting and setting the same key before one Save must end in the later action, here
            // also with a different kind of value.
            store.DeleteKey("k");
            store.SetString("k", "back");
            store.Save();
        }

        using var reopened = PreferenceStore.Open(DbPath);
        Assert.Equal("back", reopened.GetString("k"));
    }

    [Fact]
    public void DisposeSavesPendingChanges()
    {
        using (var store = PreferenceStore.Open(DbPath))
        {
            // There is no call to Save here, so the value can only reach the file through Dispose.
            store.SetInt("k", 5);
        }

        using var reopened = PreferenceStore.Open(DbPath);
        Assert.Equal(5, reopened.GetInt("k"));
    }

    /// <summary>
    /// The second text begins with the signature of a real SQLite file, so looking at the first
    /// bytes alone would not reject it.
    /// </summary>
    [Theory]
    [InlineData("not a database at all, just text")]
    [InlineData("SQLite format 3\0 but then garbage follows here and the header is wrong ....................")]
    public void ForeignFileFailsClearlyAndIsLeftAlone(string content)
    {
        // The padding makes the file longer than 4096 bytes, so it isn't turned down just for
        // being too short to hold a header.
        var bytes = System.Text.Encoding.UTF8.GetBytes(content + new string('x', 4096));
        File.WriteAllBytes(DbPath, bytes);

        var e = Assert.Throws<PreferenceStoreException>(() => PreferenceStore.Open(DbPath));
        Assert.Contains(DbPath, e.Message);
        // Comparing all bytes shows that the failed opening neither repaired nor replaced the
        // file.
        Assert.Equal(bytes, File.ReadAllBytes(DbPath));
    }

    [Fact]
    public void EveryValueReportedSavedSurvivesKillingTheWriter()
    {
        // The saves are numbered from 0, so -1 stands for none, and saved + 1 in the message below
        // is the number reported.
        var saved = -1;
        using (var child = ChildPrograms.Start("store-writer", DbPath))
        {
            try
            {
                // Kill at an arbitrary point once a few hundred saves have been reported.
                var target = 200 + Random.Shared.Next(300);
                // ReadLine returns null once the writer closes its output. If it ends early, the
                // loop stops and the check for 200 saves fails with a clear message.
                while (child.StandardOutput.ReadLine() is { } line)
                {
                    saved = int.Parse(line);
                    if (saved >= target)
                    {
                        break;
                    }
                }
            }
            finally
            {
                // Done in finally so that a line that can't be parsed doesn't leave the writer
                // running. Kill doesn't wait for the process to end, so WaitForExit must follow
                // before the file is opened again.
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
        }

        Assert.True(saved >= 200, $"the writer reported only {saved + 1} saves before it ended");
        using var store = PreferenceStore.Open(DbPath);
        // The writer may have saved more between its last line read here and the kill, so "last"
        // can be ahead of saved but not behind it.
        Assert.True(store.GetInt("last") >= saved);
        for (var i = 0; i <= saved; i++)
        {
            // The fallbacks differ from every expected value, so a lost key can't pass for a saved
            // one.
            Assert.Equal(i, store.GetInt($"int.{i}", -1));
            Assert.Equal($"值 {i}", store.GetString($"text.{i}"));
            Assert.Equal(i + 0.5f, store.GetFloat($"float.{i}", -1f));
        }
    }

    private static void Set(PreferenceStore store, string key, string kind, object value)
    {
        switch (kind)
        {
            case "text": store.SetString(key, (string)value); break;
            case "int": store.SetInt(key, (int)value); break;
            default: store.SetFloat(key, (float)value); break;
        }
    }

    /// <summary>
    /// The fallbacks are values that the theory doesn't use. An empty text or a 0 that was lost
    /// therefore shows up as a difference.
    /// </summary>
    private static object Get(PreferenceStore store, string key, string kind) => kind switch
    {
        "text" => store.GetString(key, "<missing>"),
        "int" => store.GetInt(key, 12345),
        _ => store.GetFloat(key, 12345f),
    };
}
