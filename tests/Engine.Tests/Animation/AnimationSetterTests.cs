/*
 * Tests AnimationBindings, which turns a type and a member path into a delegate that writes the
 * member. Gauge offers fields, properties, nested structs and read-only members as targets. The
 * tests build a setter, apply it to a fresh Gauge and read the result back, or expect null and a
 * message that says why there is none.
 */
using System.Numerics;
using Engine.Content;

namespace Engine.Tests.Animation;

/// <summary>The setters clips write component members through, for every kind of member they may reach.</summary>
public sealed class AnimationSetterTests
{
    /// <summary>
    /// A struct inside a component: writing inner.offset.Y has to store the changed copies back
    /// through two levels of value types.
    /// </summary>
    public struct Inner
    {
        public float depth;
        public Vector2 offset;
    }

    public sealed class Gauge : Component
    {
        public float level;
        public double ratio;
        public bool lit;
        public int count;
        public byte shade;
        public short tilt;
        public long ticks;
        /// <summary>
        /// Starts at white so that a write to color.a can be seen to leave color.r at 1.
        /// </summary>
        public Color color = Color.White;
        public Inner inner;
        public Frame? frame;

        [Authored]
        private float hidden = 0f;

        public float Level { get; set; }

        public Vector2 Offset { get; set; }

        /// <summary>
        /// Without a setter a changed Vector2 cannot be stored back, so the path Fixed.X is refused
        /// at Fixed.
        /// </summary>
        public Vector2 Fixed { get; } = Vector2.One;

        public float ReadOnly => level;

        public Frame? Picture { get; set; }

        public float Hidden => hidden;
    }

    /// <summary>
    /// Whole-number members round: 2.6 gives 3, and -3.5 gives -4 where truncation would give -3. A
    /// flag is set above 0.5, not at it. Names match without regard to case (RATIO), yet level and
    /// Level reach the field and the property of that exact name. Paths into structs also read a
    /// neighbour, which must keep its value.
    /// </summary>
    public static TheoryData<string, float, Func<Gauge, object>, object> Numbers => new()
    {
        { "level", 0.25f, g => g.level, 0.25f },
        { "ratio", 0.5f, g => g.ratio, 0.5 },
        { "lit", 0.6f, g => g.lit, true },
        { "lit", 0.5f, g => g.lit, false },
        { "count", 2.6f, g => g.count, 3 },
        { "shade", 200.4f, g => g.shade, (byte)200 },
        { "tilt", -3.5f, g => g.tilt, (short)-4 },
        { "ticks", 7.2f, g => g.ticks, 7L },
        { "color.a", 0.5f, g => (g.color.a, g.color.r), (0.5f, 1f) },
        { "inner.offset.Y", 4f, g => (g.inner.offset.Y, g.inner.depth), (4f, 0f) },
        { "Level", 2f, g => g.Level, 2f },
        { "Offset.X", 3f, g => g.Offset, new Vector2(3f, 0f) },
        { "hidden", 9f, g => g.Hidden, 9f },
        { "RATIO", 0.25f, g => g.ratio, 0.25 },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void A_number_setter_writes_the_member_at_its_path_and_leaves_its_neighbours(string path, float value, Func<Gauge, object> read, object expected)
    {
        var setter = AnimationBindings.FloatSetter(typeof(Gauge), path, out var problem);
        Assert.Null(problem);
        var gauge = new Gauge();
        setter!(gauge, value);
        Assert.Equal(expected, read(gauge));
    }

    [Fact]
    public void A_reference_setter_writes_fields_and_properties_of_the_member_type()
    {
        var frame = new Frame();
        var gauge = new Gauge();
        AnimationBindings.ObjectSetter(typeof(Gauge), "frame", out var fieldType, out _)!(gauge, frame);
        AnimationBindings.ObjectSetter(typeof(Gauge), "Picture", out var propertyType, out _)!(gauge, frame);
        Assert.Same(frame, gauge.frame);
        Assert.Same(frame, gauge.Picture);
        Assert.Equal(typeof(Frame), fieldType);
        Assert.Equal(typeof(Frame), propertyType);
        // The same setter was built without trouble above, so the exception comes from writing a
        // value of the wrong type.
        Assert.Throws<InvalidCastException>(() => AnimationBindings.ObjectSetter(typeof(Gauge), "frame", out _, out _)!(gauge, "not a frame"));
    }

    [Theory]
    [InlineData("ReadOnly", "'ReadOnly' cannot be written")]
    [InlineData("Fixed.X", "'Fixed' cannot be written")]
    [InlineData("nothing", "Gauge has no member 'nothing'")]
    [InlineData("frame", "Gauge.frame is a Frame, not a number or a flag")]
    [InlineData("color.nothing", "Color has no member 'nothing'")]
    public void A_member_a_number_cannot_be_written_to_has_no_setter_and_says_why(string path, string why)
    {
        Assert.Null(AnimationBindings.FloatSetter(typeof(Gauge), path, out var problem));
        Assert.Equal(why, problem);
        // The opposite refusal: a number field has no reference setter. It does not depend on the
        // row's path.
        Assert.Null(AnimationBindings.ObjectSetter(typeof(Gauge), "level", out _, out var objectProblem));
        Assert.Equal("Gauge.level is a Single, not a reference", objectProblem);
    }
}
