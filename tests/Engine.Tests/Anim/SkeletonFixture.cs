using System.Text.Json.Nodes;

namespace Engine.Tests.Anim;

/// <summary>
/// A small skeleton file: a hip 100 up from the root, an arm 50 along the hip turned 90 degrees, a hand picture 20
/// along the arm. "wave" (1 s) turns the arm by 0..90 (linear), lifts the hip by 0..20 (smooth), reddens and fades the
/// hand, switches it to a fist at 0.5 s and claps at 0.5 s. "sit" (0.5 s) turns the hip to 30 and squashes it to half
/// height. Mixes: 0.2 s by default, 0.4 s from wave to sit.
/// </summary>
internal static class SkeletonFixture
{
    public const string File = "Test.skeleton.json";

    public const string Json = """
        {
          "skeleton": { "name": "Test", "format": 1, "atlas": "Art/Test" },
          "bones": [
            { "name": "arm", "parent": "hip", "x": 50, "rotation": 90 },
            { "name": "root" },
            { "name": "hip", "parent": "root", "y": 100 }
          ],
          "slots": [
            { "name": "body", "bone": "hip", "attachment": "body" },
            { "name": "hand", "bone": "arm", "attachment": "hand", "blend": "additive" }
          ],
          "attachments": {
            "body": { "body": { "region": "test_body", "width": 80, "height": 60 } },
            "hand": {
              "hand": { "region": "test_hand", "x": 20, "width": 10, "height": 6 },
              "fist": { "region": "test_fist", "x": 20, "width": 8, "height": 8 }
            }
          },
          "events": { "clap": { "int": 1, "string": "soft" }, "beat": {} },
          "mix": { "default": 0.2, "pairs": [ { "from": "wave", "to": "sit", "duration": 0.4 } ] },
          "animations": {
            "wave": {
              "bones": {
                "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] },
                "hip": { "translate": [ { "time": 0, "curve": "smooth" }, { "time": 1, "y": 20 } ] }
              },
              "slots": {
                "hand": {
                  "color": [ { "time": 0, "color": "#ffffff" }, { "time": 1, "color": "#ff000080" } ],
                  "attachment": [ { "time": 0, "name": "hand" }, { "time": 0.5, "name": "fist" } ]
                }
              },
              "events": [ { "time": 0.5, "name": "clap", "string": "loud" } ]
            },
            "sit": {
              "duration": 0.5,
              "bones": {
                "hip": {
                  "rotate": [ { "time": 0, "angle": 30 } ],
                  "scale": [ { "time": 0 }, { "time": 0.5, "x": 1, "y": 0.5 } ]
                }
              }
            },
            "beats": {
              "duration": 1,
              "events": [ { "time": 0, "name": "beat" }, { "time": 0.5, "name": "beat", "int": 2 }, { "time": 1, "name": "beat", "int": 3 } ]
            }
          }
        }
        """;

    public static JsonObject Node() => JsonNode.Parse(Json)!.AsObject();

    /// <summary>An atlas of 64 x 64 pixels with the given regions (all three by default).</summary>
    public static SpriteAtlas Atlas(int side = 64, params string[] regions)
    {
        if (regions.Length == 0) regions = ["test_body", "test_hand", "test_fist"];
        var sprites = string.Join(",", regions.Select((r, i) => $"{{\"name\":\"{r}\",\"x\":{i * 8},\"y\":0,\"w\":8,\"h\":8}}"));
        return SpriteAtlas.FromTexture(new Texture2D(side, side, "test"), $"{{\"sprites\":[{sprites}]}}", "Test");
    }

    public static SkeletonData Read(string? json = null, SpriteAtlas? atlas = null) =>
        SkeletonJson.Read(json ?? Json, File, path => path == "Art/Test" ? atlas ?? Atlas() : null);
}
