/*
 * Supplies the skeleton that the animation tests calculate against. Load parses the JSON text anew
 * on each call, with a lookup that finds no image data. The tests' expected numbers follow from
 * the lengths, angles and colours in the text, so a change here must be carried over to them.
 */
using Velko.Skeleton;

namespace Velko.Tests.Support;

/// <summary>A two-bone arm with a hand that blinks between two pictures, and three animations.</summary>
internal static class SkeletonFixture
{
    /// <summary>
    /// An animation lasts until its last key: walk 1 s, jump 0.75 s, pose 0 s. Rotation keys add to
    /// the setup angle and scale keys multiply the setup scale, so 40 on the arm means 130 degrees
    /// and 0.5 on the hand means 1.
    /// </summary>
    public const string Json = """
        {
          "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "root", "x": 10, "y": 0, "rotation": 90 },
            { "name": "hand", "parent": "arm", "x": 20, "y": 0, "scaleX": 2, "scaleY": 2 }
          ],
          "slots": [
            { "name": "arm", "bone": "arm", "attachment": "arm",
              "attachments": { "arm": { "image": "arm.png", "x": 10, "width": 20, "height": 6 } } },
            { "name": "hand", "bone": "hand", "attachment": "open", "color": "#FFFFFF80",
              "attachments": { "open": { "width": 8, "height": 8 }, "fist": { "image": "fist.png", "width": 6, "height": 6 } } }
          ],
          "animations": {
            "walk": {
              "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 40 }, { "time": 1, "angle": 0 } ] } },
              "slots": { "hand": { "attachment": [ { "time": 0, "name": "open" }, { "time": 0.5, "name": "fist" } ],
                                   "color": [ { "time": 0, "color": "#FFFFFFFF" }, { "time": 1, "color": "#000000FF" } ] } }
            },
            "jump": {
              "bones": { "root": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.75, "x": 0, "y": 30 } ] },
                         "hand": { "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 0.75, "x": 0.5, "y": 0.5 } ] } }
            },
            "pose": {
              "bones": { "arm": { "rotate": [ { "time": 0, "angle": -90 } ] } }
            }
          }
        }
        """;

    /// <summary>
    /// The last argument is the source name that Parse puts at the front of its error messages.
    /// </summary>
    public static SkeletonData Load() => SkeletonData.Parse(Json, _ => null, "arm.skel.json");
}
