/*
 * Tests ValueObject, a pooled box for sixteen plain value types, from Get through reading to its
 * return to the pool. The ownership rule runs through the tests: the static Value hands the box
 * back even when it throws, while the instance Value and ToObject leave it with the caller. The
 * pools are static, so the constructor empties them before each test, which the exact PoolCount
 * checks rely on.
 */
using CustomDataStruct;

namespace Host.Tests.Core;

public class ValueObjectTests
{
    public ValueObjectTests() => ValueObject.Cleanup();

    /// <summary>
    /// Holds one sample for each of the sixteen types that Get(object) accepts; the theory below
    /// runs the full cycle on each.
    /// </summary>
    public static TheoryData<object> PlainValues => new()
    {
        TimeSpan.FromMinutes(-3),
        Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e"),
        true,
        'Z',
        (sbyte)-8,
        (byte)200,
        (short)-300,
        (ushort)60000,
        int.MinValue,
        uint.MaxValue,
        long.MaxValue,
        ulong.MaxValue,
        1.5f,
        -2.25,
        12.345m,
        new DateTime(2020, 2, 29, 23, 59, 58, DateTimeKind.Utc),
    };

    private static object ReadBack(object boxed, Type t)
    {
        // The type argument is known only at run time, so the generic method is closed by
        // reflection. Single demands exactly one static method named Value; adding another
        // overload would make this helper throw.
        var method = typeof(ValueObject).GetMethods()
            .Single(m => m.Name == nameof(ValueObject.Value) && m.IsStatic)
            .MakeGenericMethod(t);
        return method.Invoke(null, new[] { boxed });
    }

    [Theory]
    [MemberData(nameof(PlainValues))]
    public void Every_plain_type_is_boxed_read_back_and_returned_to_the_pools(object value)
    {
        var box = ValueObject.Get(value);
        Assert.Equal(value.GetType(), box.GetValueType());
        // ToObject does not release the box, so it can still be read on the next step.
        Assert.Equal(value, box.ToObject());

        Assert.Equal(value, ReadBack(box, value.GetType()));

        // The read returned the box: the next one is the same value object, holding the new value.
        var next = ValueObject.Get(value);
        Assert.Same(box, next);
        Assert.Equal(value, ValueObject.ToObject(next));
        // One pooled box after two rounds shows that the second Get reused it instead of adding
        // another.
        Assert.Equal(1, ValueObject.PoolCount);
    }

    [Theory]
    [InlineData("text", "System.String")]
    [InlineData(null, "")]
    public void Get_of_a_type_outside_the_sixteen_is_a_cast_error(object value, string typeName)
    {
        // Null has no type to name, so the message carries an empty name between the brackets.
        var e = Assert.Throws<InvalidCastException>(() => ValueObject.Get(value));
        Assert.Equal($"Unknow type <{typeName}>", e.Message);
    }

    [Fact]
    public void Get_of_another_value_type_is_a_cast_error()
    {
        // The cast makes the argument's static type object, so the runtime type decides. An enum
        // is not treated as its underlying int.
        var e = Assert.Throws<InvalidCastException>(() => ValueObject.Get((object)DayOfWeek.Monday));
        Assert.Equal("Unknow type <System.DayOfWeek>", e.Message);
    }

    [Theory]
    [InlineData("text")]
    [InlineData(null)]
    public void TryGet_passes_references_and_none_unchanged(object value)
    {
        Assert.Same(value, ValueObject.TryGet(value));
    }

    [Fact]
    public void TryGet_boxes_plain_values()
    {
        var boxed = Assert.IsType<ValueObject>(ValueObject.TryGet(42));
        Assert.Equal(42, boxed.Value<int>());
    }

    [Fact]
    public void Typed_value_of_the_wrong_type_is_a_cast_error_naming_both_types()
    {
        var box = ValueObject.Get(1.5f);
        var e = Assert.Throws<InvalidCastException>(() => box.Value<int>());
        Assert.Equal("ExceptedType = <System.Int32>, TryGetType = <System.Single>", e.Message);
        // A failed instance read does not release the box, so the right type can still be read
        // from it.
        Assert.Equal(1.5f, box.Value<float>());
    }

    [Fact]
    public void Static_value_of_a_box_of_the_wrong_type_fails_and_still_returns_the_box()
    {
        var box = ValueObject.Get(7L);
        var e = Assert.Throws<InvalidCastException>(() => ValueObject.Value<int>(box));
        Assert.Equal("ExceptedType = <System.Int32>, TryGetType = <System.Int64>", e.Message);
        // The failed static read has already returned the box, so the caller must not release or
        // use it again. The next Get hands it out for an int although it last held a long.
        Assert.Equal(1, ValueObject.PoolCount);
        Assert.Same(box, ValueObject.Get(3));
    }

    [Theory]
    [InlineData("text", "System.String")]
    [InlineData(5L, "System.Int64")]
    [InlineData(null, "")]
    public void Static_value_of_anything_else_is_a_cast_error(object obj, string typeName)
    {
        // These objects are no boxes, so the error names the object's own type. A boxed long is
        // refused too, as no numeric conversion takes place.
        var e = Assert.Throws<InvalidCastException>(() => ValueObject.Value<int>(obj));
        Assert.Equal($"ExceptedType = <System.Int32>, ObjectType = <{typeName}>", e.Message);
    }

    [Fact]
    public void Static_value_of_an_object_of_exactly_that_type_is_cast()
    {
        Assert.Equal(5, ValueObject.Value<int>(5));
        Assert.Equal("s", ValueObject.Value<string>("s"));
    }

    [Fact]
    public void Static_ToObject_passes_other_objects_unchanged()
    {
        var list = new List<int>();
        Assert.Same(list, ValueObject.ToObject(list));
        Assert.Null(ValueObject.ToObject(null));
    }

    [Fact]
    public void Releasing_twice_does_not_hand_one_object_to_two_owners()
    {
        var box = ValueObject.Get(1);
        box.Release();
        // Release and Dispose both return the box, and the second call must do nothing. If it were
        // pooled twice, a and b would be one object and storing 3 would overwrite the 2.
        box.Dispose();
        Assert.Equal(1, ValueObject.PoolCount);
        var a = ValueObject.Get(2);
        var b = ValueObject.Get(3);
        Assert.NotSame(a, b);
        Assert.Equal(2, a.Value<int>());
        Assert.Equal(3, b.Value<int>());
    }

    [Fact]
    public void Typed_boxes_are_reused_and_keep_no_value_while_pooled()
    {
        var payload = new object();
        var box = ValueObject.Get<object>(payload);
        Assert.Same(payload, box.Value<object>());
        box.Release();
        var typed = ObjPool<ValueObject.TypeObj<object>>.Get();
        // The value must be cleared on return, or the pool would keep the payload alive after its
        // owner let go.
        Assert.Null(typed.value);
    }
}
