/*
 * Pins down the exact inputs that the Base64 coder and the two text validators accept, and what
 * they return. Each theory row is an independent call of a static method, with no setup. The rows
 * near the edge of a rule matter most, since a small change to a pattern would flip them.
 */
using Vanteo.Tools;

namespace Kit.Tests.Tools;

public class CoderValidatorTests
{
    /// <summary>
    /// The Czech text has 15 characters, seven of them two bytes long in UTF-8, so 22 bytes become
    /// 32 characters ending in "==". Its "/" rules out the URL-safe alphabet.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("Lumivo", "THVtaXZv")]
    [InlineData("žluťoučký kůň ř", "xb5sdcWlb3XEjWvDvSBrxa/FiCDFmQ==")]
    [InlineData("a\nb", "YQpi")]
    public void Base64_round_trips_utf8_text_in_the_standard_padded_alphabet(string text, string base64)
    {
        Assert.Equal(base64, Coder.EncodeBase64(text));
        Assert.Equal(text, Coder.DecodeBase64(base64));
    }

    [Fact]
    public void Base64_passes_none_through_replaces_bad_utf8_and_rejects_non_base64()
    {
        Assert.Null(Coder.EncodeBase64(null));
        Assert.Null(Coder.DecodeBase64(null));
        // 0xFF can never occur in UTF-8, so it decodes to the replacement character while its
        // neighbours survive.
        Assert.Equal("a\uFFFDb", Coder.DecodeBase64(Convert.ToBase64String([0x61, 0xFF, 0x62])));
        Assert.Throws<FormatException>(() => Coder.DecodeBase64("not base64!"));
    }

    /// <summary>
    /// Each brace is optional on its own, so an unpaired one passes but a doubled one does not. The
    /// rows ending in a newline guard the end anchor: a plain $ in a .NET pattern would let them
    /// through.
    /// </summary>
    [Theory]
    [InlineData("{6F9619FF-8B86-D011-B42D-00C04FC964FF}", true)]
    [InlineData("{6f9619ff-8b86-d011-b42d-00c04fc964ff", true)]
    [InlineData("6f9619ff-8b86-d011-b42d-00c04fc964ff}", true)]
    [InlineData("6F9619FF-8B86-D011-B42D-00C04FC964FF", true)]
    [InlineData("6f9619ff-8b86-d01-b42d-00c04fc964ff", false)]
    [InlineData("6f9619ff-8b86-d011-b42d-00c04fc964fg", false)]
    [InlineData("{{6f9619ff-8b86-d011-b42d-00c04fc964ff}", false)]
    [InlineData(" 6f9619ff-8b86-d011-b42d-00c04fc964ff", false)]
    [InlineData("6f9619ff8b86d011b42d00c04fc964ff", false)]
    [InlineData("6f9619ff-8b86-d011-b42d-00c04fc964ff\n", false)]
    [InlineData("{6f9619ff-8b86-d011-b42d-00c04fc964ff}\n", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsUuid_takes_the_hyphenated_form_with_optional_braces(string? text, bool expected) =>
        Assert.Equal(expected, Validator.IsUuid(text));

    [Theory]
    [InlineData("child@portal.example", true)]
    [InlineData("CHILD@PORTAL.EXAMPLE", false)]
    [InlineData("Write to child@portal.example today", true)]
    [InlineData("Child@portal.example", true)]
    [InlineData("first.last+tag@mail.portal.example", true)]
    // The unescaped dots match any character, so even a domain without a dot passes.
    [InlineData("child@portal", true)]
    [InlineData("child@", false)]
    [InlineData("child at portal.example", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsEmail_finds_a_lower_case_address_anywhere_in_the_text(string? text, bool expected) =>
        Assert.Equal(expected, Validator.IsEmail(text));
}
