/*
 * Checks which members of an object go into its JSON text and how vectors, enums and lists are
 * written and read back. Record holds one member for each case, and the tests set them to values
 * that differ from the defaults, so a member that is left out or wrongly written shows.
 */
using System.Numerics;
using System.Text.Json;

namespace Snapfruit.Engine.Tests.Core;

public sealed class JsonFieldsTests
{
    /// <summary>
    /// B is 7 and not 1, so writing the position instead of the value would be noticed.
    /// </summary>
    public enum Kind { A = 0, B = 7 }

    public sealed class Record
    {
        public int count;
        public Vector3 place;
        public Kind kind;
        public List<Vector2> points = new();
        [SerializeField] private string secret = "";
        private int hidden;
        [NonSerializedField] public int skipped;
        public int Property { get; set; }

        /// <summary>
        /// Gives the tests access to the private fields. Being properties, these two are not
        /// written themselves.
        /// </summary>
        public string Secret { get => secret; set => secret = value; }
        public int Hidden { get => hidden; set => hidden = value; }
    }

    [Fact]
    public void PublicAndMarkedFieldsAreWritten_PropertiesAndOtherFieldsAreNot()
    {
        var r = new Record { count = 3, place = new Vector3(1, -2, 0.5f), kind = Kind.B, Secret = "s", Hidden = 9, skipped = 4, Property = 5 };
        r.points.Add(new Vector2(1, 2));

        using JsonDocument doc = JsonDocument.Parse(JsonFields.ToJson(r));
        // Compares names and order: a private field is written when marked, a public one is left
        // out when marked.
        Assert.Equal(new[] { "count", "place", "kind", "points", "secret" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("{\"x\":1,\"y\":-2,\"z\":0.5}", doc.RootElement.GetProperty("place").GetRawText());
        Assert.Equal(7, doc.RootElement.GetProperty("kind").GetInt32());
        Assert.Equal("[{\"x\":1,\"y\":2}]", doc.RootElement.GetProperty("points").GetRawText());
    }

    [Fact]
    public void ARecordReadsBackFromItsText()
    {
        var r = new Record { count = 3, place = new Vector3(1, -2, 0.5f), kind = Kind.B, Secret = "s" };
        Record back = JsonFields.FromJson<Record>(JsonFields.ToJson(r, pretty: true))!;
        Assert.Equal((3, new Vector3(1, -2, 0.5f), Kind.B, "s"), (back.count, back.place, back.kind, back.Secret));
    }

    /// <summary>
    /// A vector must be an object with exactly its own components as numbers; refused are a missing
    /// one, an extra one, an array and a number in quotes.
    /// </summary>
    [Theory]
    [InlineData("{\"place\":{\"x\":1,\"y\":2}}")]
    [InlineData("{\"place\":{\"x\":1,\"y\":2,\"z\":3,\"w\":4}}")]
    [InlineData("{\"place\":[1,2,3]}")]
    [InlineData("{\"place\":{\"x\":\"1\",\"y\":2,\"z\":3}}")]
    public void AMalformedVectorIsRefused(string json) =>
        Assert.Throws<JsonException>(() => JsonFields.FromJson<Record>(json));
}
