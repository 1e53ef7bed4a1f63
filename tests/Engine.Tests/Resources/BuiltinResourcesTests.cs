/*
 * Checks how settings records are found, parsed, cached and refused by BuiltinResources. That
 * class is static, so its root folder, registered texts and loaded records outlive a test; the
 * constructor and Dispose both reset it, and each test works in its own temporary folder. Tests
 * supply JSON either as a file in that folder or through Register, load it as GameSettings, and
 * use the captured log to tell an absent record from a malformed one.
 */
using System;
using System.Diagnostics.CodeAnalysis;
using System.IO;
using Orv.Engine.Logging;
using Orv.Engine.Resources;
using Orv.Engine.Tests.Logging;
using Orv.Tests.Shared;

namespace Orv.Engine.Tests.Resources;

public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly TempDir _root = new();
    private readonly LogCapture _log = new();

    public BuiltinResourcesTests()
    {
        // Clears whatever earlier use left in the static state before the root is pointed at this
        // test's folder.
        BuiltinResources.Reset();
        BuiltinResources.RootDirectory = _root.Path;
    }

    public void Dispose()
    {
        // Reset runs before the folder is deleted, so the static state does not outlive the
        // directory it points to.
        BuiltinResources.Reset();
        _log.Dispose();
        _root.Dispose();
    }

    [Fact]
    public void Load_JsonFile_SetsTheFieldsItNamesAndKeepsTheOtherDefaults()
    {
        File.WriteAllText(Path.Combine(_root.Path, "GameSettings.json"), """{ "enableLog": true, "LANG_NAME": "fr", "unknown": 1 }""");

        var record = BuiltinResources.Load<GameSettings>("GameSettings");

        Assert.NotNull(record);
        Assert.True(record.enableLog);
        Assert.Equal("fr", record.LANG_NAME);
        // The file leaves this field out, so the initial value 3 stays. The unknown key is skipped
        // without a log line, and the record's name comes from the requested name.
        Assert.Equal(3, record.SYNC_LOAD_BUNDLE);
        Assert.Equal("GameSettings", record.Name);
        Assert.Empty(_log.Sink.Lines);
    }

    [Fact]
    public void Load_Absent_IsNoneWithoutLogging()
    {
        Assert.Null(BuiltinResources.Load<GameSettings>("Missing"));
        // Absence is a normal answer and stays silent, unlike malformed content, which logs an
        // error.
        Assert.Empty(_log.Sink.Lines);
    }

    [Fact]
    public void Load_NoRootDirectory_IsNone()
    {
        BuiltinResources.RootDirectory = null;

        Assert.Null(BuiltinResources.Load<GameSettings>("GameSettings"));
    }

    /// <summary>
    /// The cases fail at different depths: text that is not JSON, valid JSON that is not an object,
    /// and an object whose integer field holds text.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "SYNC_LOAD_BUNDLE": "many" }""")]
    public void Load_MalformedJson_IsNoneWithOneError(string json)
    {
        BuiltinResources.Register("Broken", json);

        Assert.Null(BuiltinResources.Load<GameSettings>("Broken"));
        var line = Assert.Single(_log.Sink.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("settings record \"Broken\" could not be read as GameSettings", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Register_TakesPrecedenceOverAFile()
    {
        File.WriteAllText(Path.Combine(_root.Path, "GameSettings.json"), """{ "LANG_NAME": "file" }""");
        BuiltinResources.Register("GameSettings", """{ "LANG_NAME": "memory" }""");

        Assert.Equal("memory", BuiltinResources.Load<GameSettings>("GameSettings")!.LANG_NAME);
    }

    [Fact]
    public void Load_Twice_ReturnsTheSameRecordUntilUnloaded()
    {
        // An empty object is enough for a record; its fields all keep their initial values.
        BuiltinResources.Register("GameSettings", "{}");
        var first = BuiltinResources.Load<GameSettings>("GameSettings")!;

        Assert.Same(first, BuiltinResources.Load<GameSettings>("GameSettings"));
        BuiltinResources.UnloadAsset(first);
        var second = BuiltinResources.Load<GameSettings>("GameSettings");

        Assert.NotSame(first, second);
        // Unloading makes the next load build a new record but does not wipe the old one, so code
        // still holding it can go on reading.
        Assert.Equal(3, first.SYNC_LOAD_BUNDLE);
    }

    /// <summary>
    /// One name climbs out with "..", the other is rooted, which Path.Combine would use in place of
    /// the folder. Both are refused by an exception, not reported as absent.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/passwd")]
    public void Load_NameLeavingTheFolder_IsRefused(string name)
    {
        Assert.Throws<ArgumentException>(() => BuiltinResources.Load<GameSettings>(name));
    }

    [SuppressMessage("Style", "IDE1006", Justification = "Mirrors the package's settings record, whose stored field names are fixed.")]
    public sealed class GameSettings : SettingsRecord
    {
        public bool enableLog;
        /// <summary>
        /// The non-zero initial value lets a test tell a kept default from a field that was zeroed.
        /// </summary>
        public int SYNC_LOAD_BUNDLE = 3;
        public string LANG_NAME = string.Empty;
    }
}
