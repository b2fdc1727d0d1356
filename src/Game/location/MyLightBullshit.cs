namespace Wraithwatch.Location;

using System.Text.Json.Serialization;
using System.Text.Json;
using Architect;
using WraithEngine.Assets;
using WraithEngine.Imaging;
using WraithEngine.Rendering;

/// <summary>
/// One complete set of baked lighting for a location: light maps (direction and colour, in the same order) and
/// one value per light probe of the scene, in the scene's probe order. A location has two: lights on and off.
/// As a data file the maps are texture asset paths.
/// </summary>
[DataAsset]
[ParentModule("Lighting")]
public sealed class MyLightBullshit : INamedAsset
{
    /// <summary>One spherical-harmonics coefficient: its red, green and blue values (rows 0, 1, 2).</summary>
    public sealed class Column
    {
        public float[] rows = new float[3];
    }

    /// <summary>A light probe: the nine order-2 spherical-harmonics coefficients.</summary>
    public sealed class Probe
    {
        public Column[] columns = NewColumns();

        private static Column[] NewColumns()
        {
            var c = new Column[9];
            for (int i = 0; i < 9; i++) c[i] = new Column();
            return c;
        }

        public static Probe From(SphericalHarmonicsL2 sh)
        {
            var p = new Probe();
            for (int c = 0; c < 9; c++)
                for (int k = 0; k < 3; k++) p.columns[c].rows[k] = sh[k, c];
            return p;
        }
    }

    public string name { get; set; } = "";

    [JsonConverter(typeof(TextureArrayConverter))]
    public Texture?[] lightMapDir = Array.Empty<Texture?>();
    [JsonConverter(typeof(TextureArrayConverter))]
    public Texture?[] lightMapLight = Array.Empty<Texture?>();
    public Probe[] probes = Array.Empty<Probe>();

    /// <summary>One light-map record per direction map: record i pairs <c>lightMapDir[i]</c> with <c>lightMapLight[i]</c>.</summary>
    public LightmapData[] GetLightMapData()
    {
        var data = new LightmapData[lightMapDir.Length];
        for (int i = 0; i < data.Length; i++)
            data[i] = new LightmapData(i < lightMapLight.Length ? lightMapLight[i] : null, lightMapDir[i]);
        return data;
    }

    /// <summary>One spherical-harmonics value per probe: coefficient c of channel k is <c>probes[i].columns[c].rows[k]</c>.</summary>
    public SphericalHarmonicsL2[] GetProbes()
    {
        var result = new SphericalHarmonicsL2[probes.Length];
        for (int i = 0; i < probes.Length; i++)
        {
            var columns = probes[i]?.columns;
            if (columns == null) continue;
            for (int c = 0; c < 9 && c < columns.Length; c++)
            {
                var rows = columns[c]?.rows;
                if (rows == null) continue;
                for (int k = 0; k < 3 && k < rows.Length; k++) result[i][k, c] = rows[k];
            }
        }
        return result;
    }

    /// <summary>Reads texture asset paths ("Lighting/House_Dir_0") into textures; a path with no picture is an error.</summary>
    private sealed class TextureArrayConverter : JsonConverter<Texture?[]>
    {
        public override Texture?[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var paths = JsonSerializer.Deserialize<string?[]>(ref reader, options) ?? Array.Empty<string?>();
            var textures = new Texture?[paths.Length];
            for (int i = 0; i < paths.Length; i++)
            {
                if (string.IsNullOrEmpty(paths[i])) continue;
                textures[i] = Assets.Load<Texture>(paths[i]!) ?? throw new JsonException($"no texture at '{paths[i]}'");
            }
            return textures;
        }

        public override void Write(Utf8JsonWriter writer, Texture?[] value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var t in value) writer.WriteStringValue(t?.name);
            writer.WriteEndArray();
        }
    }
}
