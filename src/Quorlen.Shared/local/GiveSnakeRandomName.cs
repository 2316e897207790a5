using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Local;

/// <summary>Names its snake with a random adjective and noun when first run.</summary>
public sealed class GiveSnakeRandomName : Component
{
    public static readonly string[] adjectives =
    [
        "average", "big", "colossal", "fat", "giant", "gigantic", "great", "huge", "immense", "large",
        "little", "long", "mammoth", "massive", "miniature", "petite", "puny", "short", "small", "tall",
        "tiny", "boiling", "breezy", "broken", "bumpy", "chilly", "cold", "cool", "creepy", "crooked",
        "cuddly", "curly", "damaged", "damp", "dirty", "dry", "dusty", "filthy", "flaky", "fluffy", "wet",
    ];

    // The first eleven nouns appear twice, so they come up twice as often.
    public static readonly string[] nouns =
    [
        "yak", "yam", "yard", "yarmulke", "yarn", "yawl", "year", "yellow", "yesterday", "yew",
        "yin", "yogurt", "yoke", "young", "youth", "yurt", "zampone", "zebra", "zebrafish", "zephyr",
        "ziggurat", "zinc", "zipper", "zither", "zone", "zoo", "zoologist", "zoology", "zoot-suit", "zucchini",
        "cat", "snake", "ninja", "pirate", "king", "skoul", "robot", "Mr", "strong",
        "yak", "yam", "yard", "yarmulke", "yarn", "yawl", "year", "yellow", "yesterday", "yew", "yin",
    ];

    /// <summary>An adjective, a space and a noun, drawn in that order from the running engine's generator.</summary>
    public static string GenerateRandomName()
    {
        GameRandom random = GameEngine.Current.Random;
        string adjective = adjectives[random.Range(0, adjectives.Length)];
        string noun = nouns[random.Range(0, nouns.Length)];
        return adjective + " " + noun;
    }

    protected override void Start()
    {
        if (GetComponent<SnakeState>() is { } snake)
        {
            snake.name = GenerateRandomName();
        }
    }
}
