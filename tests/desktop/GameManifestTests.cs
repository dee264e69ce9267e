/*
 * Pins what a game's JSON manifest may hold: a full object and an empty one parse, a wrong value
 * is refused with a message that names its key, and an identifier derived from a folder's path
 * stays the same for that folder.
 */
using Desktop;
using Xunit;

namespace Tests.Desktop;

public class GameManifestTests
{
    [Fact]
    public void Every_key_is_read_and_every_key_may_be_left_out()
    {
        var m = GameManifest.Parse("""
            { "identifier": "dev.example.rocks", "title": "Rocks", "designResolution": "1280x720", "frameRate": 30, "version": "1.4.2" }
            """);
        Assert.Equal(new GameManifest { Identifier = "dev.example.rocks", Title = "Rocks", DesignResolution = (1280, 720), FrameRate = 30, Version = "1.4.2" }, m);
        // Manifests compare by value here, so a key left out has to leave the same default a new
        // manifest has.
        Assert.Equal(new GameManifest(), GameManifest.Parse("{}"));
    }

    /// <summary>
    /// Zero is refused although it is a number, and the misspelt "titel" is refused instead of
    /// skipped.
    /// </summary>
    [Theory]
    [InlineData("""{ "frameRate": "60" }""", "\"frameRate\" must be")]
    [InlineData("""{ "frameRate": 0 }""", "\"frameRate\" must be")]
    [InlineData("""{ "designResolution": "960*540" }""", "\"designResolution\" must be")]
    [InlineData("""{ "identifier": "../other" }""", "\"identifier\" must be")]
    [InlineData("""{ "title": "" }""", "\"title\" must be")]
    [InlineData("""{ "titel": "Rocks" }""", "unknown key \"titel\"")]
    [InlineData("""[ "Rocks" ]""", "one JSON object")]
    public void A_wrong_value_is_refused_naming_its_key(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => GameManifest.Parse(json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Folders_of_the_same_name_get_different_identifiers_and_one_folder_always_the_same()
    {
        var a = GameManifest.DerivedIdentifier("/games/one/My Game");
        Assert.StartsWith("my-game-", a);
        Assert.NotEqual(a, GameManifest.DerivedIdentifier("/games/two/My Game"));
        // The trailing slash must not count, or one folder would get two identifiers.
        Assert.Equal(a, GameManifest.DerivedIdentifier("/games/one/My Game/"));
    }
}
