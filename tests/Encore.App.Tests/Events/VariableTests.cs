/*
 * Checks the variable and reference types on their own, without a runtime, as plain objects made
 * with new.
 */
using Generics.Variables;

namespace Encore.App.Tests.Events;

public class VariableTests
{
    [Fact]
    public void ApplyChange_adds_a_number_or_another_variable()
    {
        var v = new FloatVariable { Value = 10 };
        // The argument is a difference, not a new value: 10 - 2.5 gives 7.5, and adding the other
        // variable's 0.5 gives 8.
        v.ApplyChange(-2.5f);
        Assert.Equal(7.5f, v.Value);

        v.ApplyChange(new FloatVariable { Value = 0.5f });
        Assert.Equal(8f, v.Value);
    }

    [Fact]
    public void SetValue_from_another_variable_copies_once()
    {
        var other = new FloatVariable { Value = 3 };
        var v = new FloatVariable();

        v.SetValue(other);
        // Changing the source after the copy shows that v took the number 3 and keeps no link to
        // other.
        other.SetValue(9f);

        Assert.Equal(3f, v.Value);
    }

    [Fact]
    public void A_reference_made_without_argument_reads_zero_and_ignores_its_variable_until_told_otherwise()
    {
        var reference = new FloatReference { Variable = new FloatVariable { Value = 4 } };
        Assert.True(reference.UseConstant);
        Assert.Equal(0f, reference.Value);

        // The reference now reads its variable, and the implicit conversion to float gives the
        // same 4 as Value would.
        reference.UseConstant = false;
        float read = reference;
        Assert.Equal(4f, read);
    }

    [Fact]
    public void A_reference_made_with_a_value_holds_it_as_its_constant()
    {
        var reference = new FloatReference(2.5f);
        Assert.Equal((true, 2.5f), (reference.UseConstant, reference.Value));
    }

    [Fact]
    public void A_reference_that_reads_a_missing_variable_says_so()
    {
        // The error comes when Value is read, not when the reference is made.
        var reference = new FloatReference { UseConstant = false };
        Assert.Contains("none is set", Assert.Throws<InvalidOperationException>(() => reference.Value).Message);
    }

    [Fact]
    public void Bool_and_string_variables_start_false_and_empty()
    {
        Assert.False(new BoolVariable().Value);
        Assert.Equal("", new StringVariable().Value);
    }
}
