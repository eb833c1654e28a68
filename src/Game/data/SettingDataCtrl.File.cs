using System.Globalization;
using System.Text;
using System.Xml;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

public sealed partial class SettingDataCtrl
{
    /// <summary>A settings file is a few hundred bytes; anything past this is not ours.</summary>
    private const int maxFileBytes = 64 * 1024;

    private static readonly UTF8Encoding utf8WithMark = new(encoderShouldEmitUTF8Identifier: true);

    /// <summary>The characters XML counts as white space.</summary>
    private static readonly char[] xmlWhitespace = [' ', '\t', '\r', '\n'];

    /// <summary>Where the settings live: the data folder + "/" + <see cref="fileName"/> + ".xml".</summary>
    public string FilePath => Path.Combine(GameContext.For(Runtime).Settings.DataDirectory, fileName + ".xml");

    /// <summary>Reads the file into <see cref="settingInfo"/>; a missing file is created, a damaged one kept aside as "*.bad" and rewritten.</summary>
    private void ReadSettingData()
    {
        settingInfo = new SettingInfo();
        string path = FilePath;
        if (!File.Exists(path))
        {
            Log.Info("Create a new file.");
            WriteSettingData();
            return;
        }
        var problems = new List<string>();
        try
        {
            if (new FileInfo(path).Length > maxFileBytes) problems.Add($"larger than {maxFileBytes} bytes");
            else Parse(File.ReadAllText(path, Encoding.UTF8), settingInfo, problems);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable, not damaged: keep the defaults for this run and leave the file alone.
            Log.Warning($"Settings file \"{path}\" could not be read ({e.Message}); the defaults are used.");
            return;
        }
        if (problems.Count == 0) return;
        Log.Warning($"Settings file \"{path}\" is damaged ({string.Join("; ", problems)}); the readable values are kept, the rest are defaults, and the old file is kept as \"{Path.GetFileName(path)}.bad\".");
        try { File.Move(path, path + ".bad", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep the damaged settings file aside: {e.Message}");
        }
        WriteSettingData();
    }

    /// <summary>
    /// The quality in the settings file of a data folder, read without touching the file: the window is
    /// opened before the settings store wakes. The default when it cannot be read.
    /// </summary>
    public static int StoredQuality(string dataDirectory)
    {
        var info = new SettingInfo();
        try
        {
            var path = Path.Combine(dataDirectory, DefaultFileName + ".xml");
            if (File.Exists(path) && new FileInfo(path).Length <= maxFileBytes) Parse(File.ReadAllText(path, Encoding.UTF8), info, new List<string>());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Math.Clamp(info.quality, 0, 2);
    }

    /// <summary>Fills <paramref name="info"/> from the file's text, noting each part that could not be read.</summary>
    internal static void Parse(string text, SettingInfo info, List<string> problems)
    {
        var doc = new XmlDocument();
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            // Read from text: the declaration names the encoding "UTF8", which a byte reader rejects.
            using var reader = XmlReader.Create(new StringReader(text), settings);
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            problems.Add($"not XML: {e.Message}");
            return;
        }

        string? Word(string group, string element)
        {
            var node = doc.SelectSingleNode($"Setting/{group}/{element}");
            if (node == null) problems.Add($"no {group}/{element}");
            return node?.InnerText;
        }

        int Volume(string element, int fallback)
        {
            string? word = Word("Audio", element);
            if (word == null) return fallback;
            // Whitespace around the number (a file laid out by hand or by an editor) is not damage.
            if (!int.TryParse(word.Trim(xmlWhitespace), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            {
                problems.Add($"{element} \"{word}\" is not a whole number");
                return fallback;
            }
            if (v is < 0 or > 10) problems.Add($"{element} {v} lies outside 0-10");
            return Math.Clamp(v, 0, 10);
        }

        // Words other than the listed ones read as false or low, as the format says; only a missing element is a fault.
        if (Word("Control", "handGrip") is { } hand) info.isRightHanded = hand == "right";
        if (Word("Control", "haptic") is { } haptic) info.isHaptic = haptic == "on";
        if (Word("Control", "moving") is { } moving) info.isAutoMoving = moving == "auto";
        if (Word("Video", "quality") is { } quality) info.quality = quality == "high" ? 2 : quality == "medium" ? 1 : 0;
        if (Word("Audio", "on_bgm") is { } bgm) info.isBGM = bgm == "true";
        info.volume_bgm = Volume("volume_bgm", info.volume_bgm);
        if (Word("Audio", "on_voice") is { } voice) info.isVoice = voice == "true";
        info.volume_voice = Volume("volume_voice", info.volume_voice);
        if (Word("Audio", "on_effect") is { } effect) info.isEffect = effect == "true";
        info.volume_effect = Volume("volume_effect", info.volume_effect);
    }

    /// <summary>The file's text: the declaration and the element tree on one line.</summary>
    internal static string Format(SettingInfo info)
    {
        var doc = new XmlDocument();
        doc.AppendChild(doc.CreateXmlDeclaration("1.0", "UTF8", null));
        var root = doc.AppendChild(doc.CreateElement("Setting"))!;

        XmlNode Group(string name) => root.AppendChild(doc.CreateElement(name))!;
        void Value(XmlNode group, string name, string text) => group.AppendChild(doc.CreateElement(name))!.InnerText = text;
        string Number(int v) => v.ToString(CultureInfo.InvariantCulture);

        var control = Group("Control");
        Value(control, "handGrip", info.isRightHanded ? "right" : "left");
        Value(control, "haptic", info.isHaptic ? "on" : "off");
        Value(control, "moving", info.isAutoMoving ? "auto" : "manual");
        var video = Group("Video");
        Value(video, "quality", info.quality == 2 ? "high" : info.quality == 1 ? "medium" : "low");
        var audio = Group("Audio");
        Value(audio, "on_bgm", info.isBGM ? "true" : "false");
        Value(audio, "volume_bgm", Number(info.volume_bgm));
        Value(audio, "on_voice", info.isVoice ? "true" : "false");
        Value(audio, "volume_voice", Number(info.volume_voice));
        Value(audio, "on_effect", info.isEffect ? "true" : "false");
        Value(audio, "volume_effect", Number(info.volume_effect));
        return doc.OuterXml;
    }

    /// <summary>Writes <see cref="settingInfo"/> to the file atomically: a temp file beside it, then a rename over it.</summary>
    private void WriteSettingData()
    {
        string path = FilePath;
        try
        {
            AtomicFile.WriteAllText(path, Format(settingInfo), utf8WithMark);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings file \"{path}\" could not be written: {e.Message}");
        }
    }
}
