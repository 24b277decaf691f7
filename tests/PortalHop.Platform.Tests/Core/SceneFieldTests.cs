/*
 * Checks how SceneFields turns level-file text into typed values on a behaviour's marked fields.
 * Good pairs each field's text with the value that Get must return after Set, and the second
 * theory checks that bad text or an unmarked name raises an ArgumentException naming the field.
 */
using System.Numerics;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Tests;

public class SceneFieldTests
{
    enum Mode { Calm, Wild }

    sealed class Fields : Behaviour
    {
        /// <summary>
        /// Private, so Set has to reach fields that are not public; Count only reads it.
        /// </summary>
        [SceneField] int count = 0;
        [SceneField] public float speed = 0;
        [SceneField] public Vector2 size = default;
        [SceneField] public Vector3 offset = default;
        [SceneField] public Mode mode = Mode.Calm;
        [SceneField] public Color tint = default;
        /// <summary>
        /// The attribute sits on the compiler-made backing field, yet the property name Label must
        /// find it.
        /// </summary>
        [field: SceneField] public string Label { get; set; } = "";
        public int NotScene = 0;
        public int Count => count;
    }

    /// <summary>
    /// The colour text is read as red, green, blue, alpha: 80 in hex is 128, hence an alpha of
    /// 128/255.
    /// </summary>
    public static TheoryData<string, string, object> Good => new()
    {
        { "count", "7", 7 },
        { "speed", "-2.5", -2.5f },
        { "size", "1,2.5", new Vector2(1, 2.5f) },
        { "offset", "20,0,-10", new Vector3(20, 0, -10) },
        { "mode", "Wild", Mode.Wild },
        { "tint", "#FF000080", new Color(1, 0, 0, 128 / 255f) },
        { "Label", "hi", "hi" },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Text_from_a_level_file_sets_fields_of_every_kind(string name, string text, object expected)
    {
        var f = new Fields();
        SceneFields.Set(f, name, text);
        Assert.Equal(expected, SceneFields.Get(f, name));
    }

    [Theory]
    [InlineData("count", "7.5", "'count' needs a Int32, and '7.5' is not one")]
    [InlineData("offset", "1,2", "'offset' needs a Vector3")]
    [InlineData("mode", "Sleepy", "'mode' needs a Mode")]
    [InlineData("NotScene", "1", "has no scene-set field 'NotScene'")]
    [InlineData("missing", "1", "has no scene-set field 'missing'")]
    public void Text_that_does_not_fit_is_refused_with_the_field_named(string name, string text, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => SceneFields.Set(new Fields(), name, text));
        Assert.Contains(message, e.Message);
    }
}
