/*
 * Supplies the small skeleton that the animation and renderer tests share: three bones in a chain,
 * three slots, one skin and two animations, held as JSON and parsed on request. Expected
 * positions, angles, colours and sprite names in those tests are worked out from these numbers.
 */
namespace Orvan.Engine.Tests;

/// <summary>
/// Walk lasts 1 s and turns the body by 90 degrees; idle lasts 2 s and turns it by -20, or -10
/// degrees a second. Sprite names in the skin must match the atlas the renderer tests build.
/// </summary>
internal static class SkeletonFixtures
{
    // root → body (0, 50) → arm (10, 20); a torso and an eye on the body, a hand on the arm.
    public const string Json = """
    {
      "bones": [
        { "name": "root" },
        { "name": "body", "parent": "root", "y": 50 },
        { "name": "arm", "parent": "body", "x": 10, "y": 20 }
      ],
      "slots": [
        { "name": "body", "bone": "body", "attachment": "torso" },
        { "name": "eye", "bone": "body", "attachment": "open" },
        { "name": "hand", "bone": "arm", "attachment": "fist", "color": [1, 0.5, 0.5, 1] }
      ],
      "skins": {
        "default": {
          "body": { "torso": { "sprite": "torso", "width": 40, "height": 60 } },
          "eye": { "open": { "sprite": "eye", "y": 20, "width": 4, "height": 4 }, "closed": { "sprite": "eye_closed", "y": 20, "width": 4, "height": 1 } },
          "hand": { "fist": { "sprite": "hand", "x": 5, "width": 10, "height": 10 } }
        }
      },
      "animations": {
        "walk": {
          "bones": {
            "body": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 90 } ],
                      "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 10, "y": 0 } ] },
            "arm": { "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 0.5, "x": 2, "y": 1, "curve": "stepped" }, { "time": 1, "x": 3, "y": 1 } ] }
          },
          "slots": { "eye": { "attachment": [ { "time": 0, "name": "open" }, { "time": 0.5, "name": "closed" } ] } }
        },
        "idle": {
          "bones": { "body": { "rotate": [ { "time": 0, "value": 0 }, { "time": 2, "value": -20 } ] } },
          "slots": { "hand": { "color": [ { "time": 0, "color": [1, 1, 1, 1] }, { "time": 2, "color": [0, 0, 0, 1] } ] } }
        }
      }
    }
    """;

    /// <summary>
    /// Parses again on every call, so each test works on data of its own.
    /// </summary>
    public static SkeletonData Data() => SkeletonData.Parse("hero", Json);
}
