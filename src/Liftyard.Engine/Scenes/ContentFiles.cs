/*
 * Turns the YAML text of the material palette and the sound bank into MaterialDef and SoundRecipe
 * objects, checking keys, types and ranges on the way. ParseMaterials and ParseSounds take text
 * plus a file label and keep no state, so other callers can use them directly. The two Shipped
 * properties run them once on the game's assets folder and cache the result under a shared lock.
 * Below the parsers, small readers such as Number, Whole, Flag and Need each convert one node and
 * throw an error tied to that node. Checks that involve several keys wait until a mapping has been
 * read to its end, because its keys may come in any order.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Liftyard.Engine.Scenes;

/// <summary>The game's content that is data rather than code: assets/materials.yaml (the material palette) and
/// assets/sounds.yaml (the synthesized sounds), read with file-and-line messages for every fault.</summary>
public static class ContentFiles
{
    public const string MaterialsFile = "materials.yaml";
    public const string SoundsFile = "sounds.yaml";

    /// <summary>
    /// Guards both cached fields below. Loading happens while it is held, so two threads that ask
    /// at once do not parse the file twice.
    /// </summary>
    static readonly object gate = new();
    /// <summary>
    /// Null means not loaded yet. A load that finds nothing stores an empty palette, so it is not
    /// tried again.
    /// </summary>
    static Dictionary<string, MaterialDef>? shippedMaterials;
    static SoundBank? shippedSounds;

    /// <summary>The palette of the game's own assets folder (used when a runtime has no asset scene source, as in
    /// tests that build their objects in code). Empty when no assets folder is found.</summary>
    public static IReadOnlyDictionary<string, MaterialDef> ShippedMaterials
    {
        get
        {
            // The right side of ??= is evaluated as a whole: the loaded palette, or an empty one
            // when LoadShipped gives null. Callers share the cached instance, so a change to one
            // of its MaterialDef objects is seen by them all.
            lock (gate)
                return shippedMaterials ??= LoadShipped(MaterialsFile, ParseMaterials) ?? new Dictionary<string, MaterialDef>(StringComparer.OrdinalIgnoreCase);
        }
    }

    /// <summary>The sounds of the game's own assets folder.</summary>
    public static SoundBank ShippedSounds
    {
        get { lock (gate) return shippedSounds ??= LoadShipped(SoundsFile, ParseSounds) ?? new SoundBank(new Dictionary<string, SoundRecipe>()); }
    }

    /// <summary>
    /// Gives null for three cases the caller treats alike: no assets folder, no such file, or a
    /// file that fails with SceneLoadException. Other exceptions pass through and leave the cached
    /// field null, so the next read of the property tries again.
    /// </summary>
    static T? LoadShipped<T>(string rel, Func<string, string, T> parse) where T : class
    {
        var dir = AssetPaths.FindAssetsDirectory();
        if (dir == null) return null;
        var path = Path.Combine(dir, rel);
        if (!File.Exists(path)) return null;
        // The parser is given a label such as assets/materials.yaml, not the full path, and puts
        // it in its error messages.
        try { return parse(TextFiles.Read(path, "assets/" + rel), "assets/" + rel); }
        catch (SceneLoadException e)
        {
            // the game goes on without the content; whatever names it reports it as unknown
            Console.Error.WriteLine($"Liftyard: {e.Message}");
            return null;
        }
    }

    // ---------------- materials ----------------
    static readonly string[] MaterialKeys = { "color", "gloss", "texture", "alpha", "emission" };

    /// <summary>Reads a palette: `materials:` mapping each name to its colour, gloss, texture, alpha and emission.</summary>
    public static Dictionary<string, MaterialDef> ParseMaterials(string text, string file)
    {
        // Names differing only in case are one material, so "Steel" after "steel" trips the
        // duplicate check below.
        var result = new Dictionary<string, MaterialDef>(StringComparer.OrdinalIgnoreCase);
        var top = SceneYaml.Mapping(file, SceneYaml.Parse(text, file), "the materials file");
        foreach (var (key, keyNode, value) in SceneYaml.Entries(file, top))
        {
            if (key != "materials") throw SceneYaml.Error(file, keyNode, $"unknown key '{key}' (the file holds 'materials:')");
            foreach (var (name, nameNode, body) in SceneYaml.Entries(file, SceneYaml.Mapping(file, value, "materials")))
            {
                if (!AssetPaths.IsSafeName(name, allowFolders: false) || name.StartsWith('#'))
                    throw SceneYaml.Error(file, nameNode, $"'{name}' is not a material name (letters, digits, '_', '-', '.')");
                if (result.ContainsKey(name)) throw SceneYaml.Error(file, nameNode, $"material '{name}' is given twice");
                // The stored name is lower case, while the dictionary key keeps the spelling of
                // the file; look-ups by key ignore case anyway.
                var def = new MaterialDef { Name = name.ToLowerInvariant() };
                // A flag is needed because MaterialDef starts out white: without it, a forgotten
                // color would pass as a white material.
                bool hasColor = false;
                foreach (var (k, kNode, v) in SceneYaml.Entries(file, SceneYaml.Mapping(file, body, $"material {name}")))
                {
                    switch (k)
                    {
                        case "color": def.Color = ColorOf(file, v, $"{name}.color"); hasColor = true; break;
                        case "gloss": def.Gloss = Number(file, v, $"{name}.gloss", 0, 1); break;
                        case "texture": def.Texture = SceneYaml.Scalar(file, v, $"{name}.texture"); break;
                        case "alpha": def.Alpha = Number(file, v, $"{name}.alpha", 0, 1); break;
                        case "emission": def.Emission = ColorOf(file, v, $"{name}.emission"); break;
                        default: throw SceneYaml.Error(file, kNode, $"unknown key '{k}' on material {name}" + SceneYaml.DidYouMean(k, MaterialKeys));
                    }
                }
                if (!hasColor) throw SceneYaml.Error(file, nameNode, $"material {name} needs a color");
                result[name] = def;
            }
        }
        return result;
    }

    /// <summary>
    /// Accepts two forms: hex text, or a list of three or four numbers. Other nodes, including text
    /// that is not a hex colour and a list of another length, fall through to the error at the end.
    /// </summary>
    static Color ColorOf(string file, YamlNode node, string what)
    {
        if (node is YamlScalarNode s && ValueReader.TryHexColor(s.Value ?? "", out var hex)) return hex;
        if (node is YamlSequenceNode seq && seq.Children.Count is 3 or 4)
        {
            // Components are fractions, so [255, 0, 0] is refused by the range check. The error
            // names the whole colour, not the component.
            var v = seq.Children.Select((c, i) => Number(file, c, what, 0, 1)).ToArray();
            // A missing fourth component means opaque: [1, 0.5, 0] becomes (1, 0.5, 0, 1).
            return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
        }
        // For a list the message adds its length, so a two-number colour ends in "of 2".
        throw SceneYaml.Error(file, node, $"{what} expects [r, g, b] in 0..1 or \"#RRGGBB\", got {SceneYaml.Describe(node)}"
            + (node is YamlSequenceNode s2 ? $" of {s2.Children.Count}" : ""));
    }

    /// <summary>A number in [min, max]; anything else (text, NaN, 1e300) names the file and line.</summary>
    internal static float Number(string file, YamlNode node, string what, double min, double max)
    {
        var s = SceneYaml.Scalar(file, node, what);
        // TryParse accepts "NaN", and NaN would slip past the range test below because both
        // comparisons are false for it; IsFinite stops it here. NumberStyles.Float allows
        // exponents but no thousands separators, so "1,000" is refused too.
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
            throw SceneYaml.Error(file, node, $"{what} expects a number, got '{s}'");
        // Both ends are allowed. The limits are printed with the invariant culture so that 0.001
        // does not show as 0,001 on some systems.
        if (d < min || d > max) throw SceneYaml.Error(file, node, $"{what} must be in {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}, got {s}");
        return (float)d;
    }

    /// <summary>
    /// Like Number, but "3.0" and "1e3" are refused. A value too large for int fails the parse and
    /// gets the same message as one out of range.
    /// </summary>
    internal static int Whole(string file, YamlNode node, string what, int min, int max)
    {
        var s = SceneYaml.Scalar(file, node, what);
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw SceneYaml.Error(file, node, $"{what} expects a whole number in {min}..{max}, got '{s}'");
        return n;
    }

    // ---------------- sounds ----------------
    static readonly string[] SoundKeys = { "length", "loop", "peak", "fadeOut", "layers" };
    /// <summary>
    /// Used only for the spelling hint; the switch in ReadLayer decides what is accepted, so a new
    /// key belongs in both. MaterialKeys and SoundKeys pair with their switches in the same way.
    /// </summary>
    static readonly string[] LayerKeys =
    {
        "wave", "freq", "gain", "brightness", "seed", "start", "end", "attack", "decay", "taper", "glide", "vibrato",
        "tremolo", "gate", "pulse", "swell", "count", "spread", "gainSpread", "length",
    };

    /// <summary>Reads a sound bank: `sounds:` mapping each name to its length, loop flag, peak and layers.</summary>
    public static SoundBank ParseSounds(string text, string file)
    {
        var result = new Dictionary<string, SoundRecipe>(StringComparer.OrdinalIgnoreCase);
        var top = SceneYaml.Mapping(file, SceneYaml.Parse(text, file), "the sounds file");
        foreach (var (key, keyNode, value) in SceneYaml.Entries(file, top))
        {
            if (key != "sounds") throw SceneYaml.Error(file, keyNode, $"unknown key '{key}' (the file holds 'sounds:')");
            foreach (var (name, nameNode, body) in SceneYaml.Entries(file, SceneYaml.Mapping(file, value, "sounds")))
            {
                if (!AssetPaths.IsSafeName(name, allowFolders: false))
                    throw SceneYaml.Error(file, nameNode, $"'{name}' is not a sound name (letters, digits, '_', '-', '.')");
                if (result.ContainsKey(name)) throw SceneYaml.Error(file, nameNode, $"sound '{name}' is given twice");
                result[name] = ReadSound(file, name, nameNode, SceneYaml.Mapping(file, body, $"sound {name}"));
            }
        }
        return new SoundBank(result);
    }

    /// <summary>
    /// Reads one sound. Length and at least one layer are required; the other keys leave the
    /// recipe's own defaults when absent.
    /// </summary>
    static SoundRecipe ReadSound(string file, string name, YamlNode nameNode, YamlMappingNode map)
    {
        var r = new SoundRecipe { Name = name.ToLowerInvariant() };
        bool hasLength = false;
        foreach (var (k, kNode, v) in SceneYaml.Entries(file, map))
        {
            switch (k)
            {
                case "length": r.Length = Number(file, v, $"{name}.length", 0.001, SoundRecipe.MaxLength); hasLength = true; break;
                case "loop": r.Loop = Flag(file, v, $"{name}.loop"); break;
                case "peak": r.Peak = Number(file, v, $"{name}.peak", 0, 1); break;
                case "fadeOut": r.FadeOut = Number(file, v, $"{name}.fadeOut", 0, SoundRecipe.MaxLength); break;
                case "layers":
                    var seq = SceneYaml.Sequence(file, v, $"{name}.layers");
                    // Checked before any layer is read, so an overlong list fails at once.
                    if (seq.Children.Count > SoundRecipe.MaxLayers)
                        throw SceneYaml.Error(file, v, $"{name} has {seq.Children.Count} layers; at most {SoundRecipe.MaxLayers}");
                    // The zero-based index becomes part of the messages: a bad frequency in the
                    // first layer of "hum" is reported as hum.layers[0].freq.
                    for (int i = 0; i < seq.Children.Count; i++)
                        r.Layers.Add(ReadLayer(file, $"{name}.layers[{i}]", SceneYaml.Mapping(file, seq.Children[i], $"{name}.layers[{i}]")));
                    break;
                default: throw SceneYaml.Error(file, kNode, $"unknown key '{k}' on sound {name}" + SceneYaml.DidYouMean(k, SoundKeys));
            }
        }
        if (!hasLength) throw SceneYaml.Error(file, nameNode, $"sound {name} needs a length in seconds");
        // Catches both a missing layers key and an empty list.
        if (r.Layers.Count == 0) throw SceneYaml.Error(file, nameNode, $"sound {name} needs at least one layer");
        return r;
    }

    static SoundLayer ReadLayer(string file, string what, YamlMappingNode map)
    {
        var l = new SoundLayer();
        bool hasWave = false;
        // Half the sample rate is the highest frequency sampled audio can represent; a rate of
        // 48000 would give 24000. It caps freq, spread, the glide target and the vibrato depth.
        const double Nyquist = AudioSynth.Rate / 2.0;
        foreach (var (k, kNode, v) in SceneYaml.Entries(file, map))
        {
            string w = $"{what}.{k}";
            switch (k)
            {
                case "wave":
                    var s = SceneYaml.Scalar(file, v, w);
                    // Enum.TryParse also takes numeric text, so "1" would parse as a wave; the
                    // digit test refuses it. Empty text fails the parse first, so s[0] is not
                    // reached with nothing in it.
                    if (!Enum.TryParse<SoundWave>(s, ignoreCase: true, out var wave) || !Enum.IsDefined(wave) || char.IsDigit(s[0]))
                        throw SceneYaml.Error(file, v, $"{w}: unknown wave '{s}' (use {string.Join(", ", Enum.GetNames<SoundWave>().Select(n => n.ToLowerInvariant()))})");
                    l.Wave = wave; hasWave = true;
                    break;
                case "freq": l.Freq = Number(file, v, w, 0, Nyquist); break;
                case "gain": l.Gain = Number(file, v, w, 0, 10); break;
                case "brightness": l.Brightness = Number(file, v, w, 0, 1); break;
                case "seed": l.Seed = Whole(file, v, w, 0, int.MaxValue); break;
                case "start": l.Start = Number(file, v, w, 0, SoundRecipe.MaxLength); break;
                case "end": l.End = Number(file, v, w, 0, SoundRecipe.MaxLength); break;
                case "attack": l.Attack = Number(file, v, w, 0, SoundRecipe.MaxLength); break;
                case "decay": l.Decay = Number(file, v, w, 0, 10000); break;
                case "taper": l.Taper = Flag(file, v, w); break;
                // This limit and the one on length would together allow 10000 drops of 1 s, so
                // their product has its own check after the loop.
                case "count": l.Count = Whole(file, v, w, 0, 10000); break;
                case "spread": l.Spread = Number(file, v, w, 0, Nyquist); break;
                case "gainSpread": l.GainSpread = Number(file, v, w, 0, 10); break;
                // On a layer this key sets the length of a single drop, unlike the sound's own
                // length key.
                case "length": l.DropLength = Number(file, v, w, 0.0001, 1); break;
                case "glide":
                    var g = Pairs(file, v, w, "to", "time", "rate");
                    l.GlideTo = g.TryGetValue("to", out var to) ? Number(file, to, w + ".to", 0, Nyquist) : throw SceneYaml.Error(file, v, $"{w} needs 'to'");
                    // One of the two is required, and time takes precedence over rate.
                    if (g.TryGetValue("time", out var time)) l.GlideTime = Number(file, time, w + ".time", 0.0001, SoundRecipe.MaxLength);
                    else if (g.TryGetValue("rate", out var rate)) l.GlideRate = Number(file, rate, w + ".rate", 0, 1000);
                    else throw SceneYaml.Error(file, v, $"{w} needs 'time' (a straight glide) or 'rate' (an exponential one)");
                    break;
                case "vibrato":
                    var vb = Pairs(file, v, w, "rate", "depth");
                    l.VibratoRate = Need(file, v, vb, "rate", w, 0, 1000); l.VibratoDepth = Need(file, v, vb, "depth", w, 0, Nyquist);
                    break;
                case "tremolo":
                    var tr = Pairs(file, v, w, "rate", "depth");
                    l.TremoloRate = Need(file, v, tr, "rate", w, 0, 1000); l.TremoloDepth = Need(file, v, tr, "depth", w, 0, 1);
                    break;
                case "gate":
                    var gt = Pairs(file, v, w, "period", "on", "ramp");
                    l.GatePeriod = Need(file, v, gt, "period", w, 0.001, SoundRecipe.MaxLength);
                    l.GateOn = Need(file, v, gt, "on", w, 0, SoundRecipe.MaxLength);
                    // The ramp is optional, and this default applies only when a gate is given
                    // without one.
                    l.GateRamp = gt.ContainsKey("ramp") ? Need(file, v, gt, "ramp", w, 0, 1) : 0.005f;
                    break;
                case "pulse":
                    var p = Pairs(file, v, w, "rate", "sharpness");
                    l.PulseRate = Need(file, v, p, "rate", w, 0, 1000); l.PulseSharpness = Need(file, v, p, "sharpness", w, 0, 1000);
                    break;
                case "swell":
                    var sw = Pairs(file, v, w, "rate", "power");
                    l.SwellRate = Need(file, v, sw, "rate", w, 0, 1000);
                    l.SwellPower = sw.ContainsKey("power") ? Need(file, v, sw, "power", w, 0, 8) : 1f;
                    break;
                default: throw SceneYaml.Error(file, kNode, $"unknown key '{k}' on {what}" + SceneYaml.DidYouMean(k, LayerKeys));
            }
        }
        if (!hasWave) throw SceneYaml.Error(file, map, $"{what} needs a wave");
        // An end of 0 skips this test. Otherwise end must be strictly greater: start 1 with end 1
        // is refused.
        if (l.End > 0 && l.End <= l.Start) throw SceneYaml.Error(file, map, $"{what}: end must come after start");
        // each drop is rendered sample by sample: keep a slip in the count from stalling the game's start
        if (l.Wave == SoundWave.Drops && l.Count * l.DropLength > SoundRecipe.MaxLength)
            throw SceneYaml.Error(file, map, $"{what}: {l.Count} drops of {l.DropLength} s add up to more than {SoundRecipe.MaxLength} s of sound");
        return l;
    }

    /// <summary>
    /// Reads a small nested mapping but leaves its values as nodes, so that later errors can still
    /// point at their lines. Keys are case-sensitive, and missing ones are left for the caller to
    /// report.
    /// </summary>
    static Dictionary<string, YamlNode> Pairs(string file, YamlNode node, string what, params string[] allowed)
    {
        var d = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
        foreach (var (k, kNode, v) in SceneYaml.Entries(file, SceneYaml.Mapping(file, node, what)))
        {
            if (!allowed.Contains(k)) throw SceneYaml.Error(file, kNode, $"unknown key '{k}' in {what} (use {string.Join(", ", allowed)})");
            d[k] = v;
        }
        return d;
    }

    /// <summary>
    /// A missing key is reported at the enclosing node, since it has none of its own; a bad value
    /// is reported at its own node.
    /// </summary>
    static float Need(string file, YamlNode at, Dictionary<string, YamlNode> d, string key, string what, double min, double max)
        => d.TryGetValue(key, out var v) ? Number(file, v, $"{what}.{key}", min, max) : throw SceneYaml.Error(file, at, $"{what} needs '{key}'");

    /// <summary>
    /// Accepts the two words in any case; other YAML spellings such as yes, on or 1 are errors.
    /// </summary>
    static bool Flag(string file, YamlNode node, string what)
    {
        var s = SceneYaml.Scalar(file, node, what);
        if (s.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (s.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        throw SceneYaml.Error(file, node, $"{what} expects true or false, got '{s}'");
    }
}

/// <summary>One entry of the material palette.</summary>
public sealed class MaterialDef
{
    public string Name = "";
    /// <summary>
    /// White serves only definitions built in code, since ParseMaterials insists on a color.
    /// </summary>
    public Color Color = Color.White;
    /// <summary>
    /// Used when the entry gives no gloss. The 0..1 range is enforced by the parser, not by this
    /// field.
    /// </summary>
    public float Gloss = 0.2f;
    /// <summary>
    /// Null when the entry names no texture. The parser does not check that the named texture
    /// exists.
    /// </summary>
    public string? Texture;
    /// <summary>Below 1 the material is drawn see-through with this opacity.</summary>
    public float Alpha = 1f;
    /// <summary>A lit material (lamps) glows in this colour.</summary>
    public Color? Emission;
}
