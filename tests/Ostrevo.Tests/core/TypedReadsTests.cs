/*
 * Fixes how single values are read from server JSON as text, whole numbers, fractions or flags,
 * and which texts are accepted as a JSON object at all. Each table row goes through the reader
 * that its Read value selects, under a German culture, and the result is compared with the
 * expected value.
 */
using System.Text.Json.Nodes;

namespace Ostrevo.Tests.Core;

public class TypedReadsTests
{
    public enum Read { Text, Int, Long, Float, Double, Flag }

    /// <summary>
    /// A missing key gives the default, and so do a repeated key and a root that is no object. A
    /// key that is present but unreadable gives zero or false instead: 10.5 read as an int with
    /// default 7 is 0. Flags accept only a real JSON true, not "true" or 1. A comma is a group
    /// separator, so "0,25" reads as 25. The long 9007199254740993 is 2^53 + 1, which a detour
    /// through double would round.
    /// </summary>
    public static TheoryData<string, string, Read, object, object> Cases => new()
    {
        // json, key, read, default, expected
        { """{}""", "k", Read.Text, "dflt", "dflt" },
        { """{"k":null}""", "k", Read.Text, "dflt", "null" },
        { """{"k":"\"\"quoted\"\""}""", "k", Read.Text, "", "quoted" },
        { """{"k":"a\"b"}""", "k", Read.Text, "", "a\"b" },
        { """{"k":"ab+/cd=="}""", "k", Read.Text, "", "ab+/cd==" },
        { """{"k":"Rāmé ♠ 名前 <b>&"}""", "k", Read.Text, "", "Rāmé ♠ 名前 <b>&" },
        { """{"k":"\u00e9\u002b"}""", "k", Read.Text, "", "é+" },
        { """{"k":12}""", "k", Read.Text, "", "12" },
        { """{"k":true}""", "k", Read.Text, "", "true" },
        { """{"k":{"a":"é"}}""", "k", Read.Text, "", """{"a":"é"}""" },

        { """{"bv":"10"}""", "bv", Read.Int, 0, 10 },
        { """{"bv":10.5}""", "bv", Read.Int, 7, 0 },
        { """{}""", "bv", Read.Int, 10, 10 },
        { """{"bv":null}""", "bv", Read.Int, 10, 0 },
        { """{"bv":"\" -3 \""}""", "bv", Read.Int, 0, -3 },
        { """{"bv":2147483648}""", "bv", Read.Int, 1, 0 },
        { """{"bv":"abc"}""", "bv", Read.Int, 1, 0 },
        { """{"bv":true}""", "bv", Read.Int, 1, 0 },
        { """{"bv":1,"bv":2}""", "bv", Read.Int, 5, 5 },

        { """{"c":9007199254740993}""", "c", Read.Long, 0L, 9007199254740993L },
        { """{"c":"5000000000"}""", "c", Read.Long, 0L, 5000000000L },
        { """{"c":"1e3"}""", "c", Read.Long, 4L, 0L },
        { """{}""", "c", Read.Long, 4L, 4L },

        { """{"f":0.5}""", "f", Read.Float, 0f, 0.5f },
        { """{"f":"0.5"}""", "f", Read.Float, 0f, 0.5f },
        { """{"f":"1,234.5"}""", "f", Read.Float, 0f, 1234.5f },
        { """{"f":-1.5e2}""", "f", Read.Float, 0f, -150f },
        { """{"f":"NaN"}""", "f", Read.Float, 3f, 0f },
        { """{"f":1e40}""", "f", Read.Float, 3f, 0f },
        { """{"f":null}""", "f", Read.Float, 3f, 0f },
        { """{}""", "f", Read.Float, 2.5f, 2.5f },

        { """{"d":0.25}""", "d", Read.Double, 0d, 0.25d },
        { """{"d":"0,25"}""", "d", Read.Double, 0d, 25d },
        { """{"d":1e400}""", "d", Read.Double, 1d, 0d },

        { """{"ad":true}""", "ad", Read.Flag, false, true },
        { """{"ad":"true"}""", "ad", Read.Flag, true, false },
        { """{}""", "ad", Read.Flag, true, true },
        { """{"ad":false}""", "ad", Read.Flag, true, false },
        { """{"ad":1}""", "ad", Read.Flag, true, false },
        { """{"ad":null}""", "ad", Read.Flag, true, false },
        { """[true]""", "ad", Read.Flag, true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reads_value_by_its_type(string json, string key, Read read, object dflt, object expected)
    {
        // A culture that writes decimal commas and groups with points must not change any read.
        using var _ = new CultureScope("de-DE");
        var obj = JsonNode.Parse(json);
        // The casts unbox, so a row's default must have exactly the reader's type: 0L for Long,
        // since a plain 0 would throw.
        object actual = read switch
        {
            Read.Text => GS.checkSTRINGParseAndGetValue(obj, key, (string)dflt),
            Read.Int => GS.checkINTParseAndGetValue(obj, key, (int)dflt),
            Read.Long => GS.checkLONGParseAndGetValue(obj, key, (long)dflt),
            Read.Float => GS.checkFLOATParseAndGetValue(obj, key, (float)dflt),
            Read.Double => GS.checkDOUBLEParseAndGetValue(obj, key, (double)dflt),
            _ => GS.checkBOOLParseAndGetValue(obj, key, (bool)dflt),
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// A repeated key counts even inside a nested object. A list, a text that breaks off and an
    /// empty text give null too, with no exception for the caller to catch.
    /// </summary>
    [Theory]
    [InlineData("""{"a":1,"b":{"c":1,"c":2}}""")]
    [InlineData("""[1,2]""")]
    [InlineData("""{"a":""")]
    [InlineData("")]
    public void Server_text_that_is_not_one_clean_object_parses_to_null(string text) =>
        Assert.Null(GS.ParseJsonObject(text));
}
