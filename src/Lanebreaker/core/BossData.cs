using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Lanebreaker.Combat;
using Lanebreaker.Engine;

namespace Lanebreaker.Core;

/// <summary>One answer of a boss: an action and how many hits it answers.</summary>
public sealed class BossAction
{
    public EnemyAction actionType;
    public int actionTimes;

    public BossAction DeepCopy() => new() { actionType = actionType, actionTimes = actionTimes };
}

/// <summary>One boss of the data file.</summary>
public sealed class Boss
{
    public string? bossName;
    public string? hatIndentifier;
    public string? weaponIdentifier;
    public List<BossAction> bossActions = new();
    public float responseTimeMultiplier = 1f;
    public float gameSpeed = 7f;
    public string? bossNeonColor;
}

/// <summary>Every boss, in the order they are fought.</summary>
public sealed class BossData
{
    public List<Boss> bosses = new();
}

/// <summary>Reads and writes the XML text of a record through the resource folder.</summary>
public abstract class XMLControlMethods : Behaviour
{
    public string folderName = "";
    public string fileName = "";
    public string data = "";

    protected void LoadData<T>(ref T? record) where T : class
    {
        var handler = XMLHandler.instance;
        if (handler == null) return;
        var text = handler.LoadXML(folderName, fileName);
        data = text;
        if (text.Length == 0) return;
        record = (T)handler.DeserializeObject(text, typeof(T));
        Scene.Log.Diagnostic("Data Loaded");
    }

    protected void SaveData<T>(ref T record) where T : class
    {
        var handler = XMLHandler.instance;
        if (handler == null) return;
        var text = handler.SerializeObject(record);
        data = text;
        handler.CreateXML(text, folderName, fileName, true);
        Scene.Log.Write("Data Saved");
    }
}

/// <summary>Holds the boss data read at start.</summary>
public sealed class BossDataControl : XMLControlMethods
{
    public static BossDataControl? instance => GameContext.Current?.BossDataControl;
    /// <summary>Set once the file has been read; the debug panel waits for it.</summary>
    public static bool dataLoaded => instance?._loaded == true;
    bool _loaded;

    public BossData? myData;

    protected override void Awake()
    {
        if (Scene.Game().BossDataControl is { } other && other != this && !other.Object.IsDestroyed)
        {
            Scene.Destroy(Object);
            return;
        }
        Scene.Game().BossDataControl = this;
        _loaded = false;
    }

    protected override void OnDestroy()
    {
        if (Scene.Game().BossDataControl == this) Scene.Game().BossDataControl = null;
    }

    protected override void Start() => myData ??= new BossData();

    /// <summary>Reads the file again; the start-up already read and checked it, so a failure now keeps that data.</summary>
    public void LoadXmlData()
    {
        try
        {
            LoadData(ref myData);
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException or ContentException)
        {
            Scene.Log.Write($"Boss data unreadable ({folderName}/{fileName}.xml): {Why(e)}; the data read at start stays");
        }
        myData ??= new BossData();
        _loaded = true;
    }

    /// <summary>
    /// The boss file's text as data, checked as every data file is at start-up: a file that cannot be read or
    /// lists no boss stops the start with its name, since a boss fight without a boss would be a free victory.
    /// </summary>
    public static BossData Parse(string text, string file)
    {
        if (text.Trim().Length == 0) throw new ContentException(file, "is empty; the boss fights need at least one boss");
        BossData data;
        try
        {
            data = (BossData)XMLHandler.Deserialize(text, typeof(BossData));
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException)
        {
            throw new ContentException(file, Why(e), inner: e);
        }
        if (data.bosses.Count == 0) throw new ContentException(file, "lists no boss; the boss fights need at least one", "bosses");
        return data;
    }

    // The serialiser's outer message holds the line and column, the inner one what was wrong there.
    static string Why(Exception e) => e.InnerException == null ? e.Message : $"{e.Message} {e.InnerException.Message}";

    public void SaveXmlData()
    {
        var record = myData ?? new BossData();
        SaveData(ref record);
    }
}

/// <summary>File access and XML (de)serialisation of the data files.</summary>
public sealed class XMLHandler : Behaviour
{
    public static XMLHandler? instance => GameContext.Current?.XMLHandler;

    public string _fileLocation = "";
    public string _folderName = "";
    public string _fileName = "";

    protected override void Awake()
    {
        if (Scene.Game().XMLHandler is { } other && other != this && !other.Object.IsDestroyed)
        {
            Scene.DestroyBehaviour(this);
            return;
        }
        Scene.Game().XMLHandler = this;
        _fileLocation = Path.Combine(Scene.Resources?.Root ?? AppContext.BaseDirectory, "Resources");
    }

    protected override void OnDestroy()
    {
        if (Scene.Game().XMLHandler == this) Scene.Game().XMLHandler = null;
    }

    public string LoadXML(string folderName, string fileName)
    {
        _folderName = folderName;
        _fileName = fileName;
        var text = Scene.Resources?.LoadText(folderName + "/" + fileName) ?? "";
        Scene.Log.Diagnostic("File Read: " + folderName + "/" + fileName);
        return text;
    }

    public void CreateXML(string data, string folderName, string fileName, bool overwrite)
    {
        var path = Path.Combine(_fileLocation, folderName, fileName + ".xml");
        if (File.Exists(path))
        {
            if (!overwrite)
            {
                Scene.Log.Write("File Already Exists, please delete it manually first");
                return;
            }
            File.Delete(path);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, data, new UTF8Encoding(false));
        Scene.Log.Write("File written.");
    }

    public string SerializeObject(object record)
    {
        using var memory = new MemoryStream();
        using (var writer = new XmlTextWriter(memory, new UTF8Encoding(false)))
        {
            new XmlSerializer(record.GetType()).Serialize(writer, record);
        }
        return UTF8ByteArrayToString(memory.ToArray());
    }

    public object DeserializeObject(string text, Type type) => Deserialize(text, type);

    /// <summary>The record of that type read from XML text.</summary>
    public static object Deserialize(string text, Type type)
    {
        using var memory = new MemoryStream(StringToUTF8ByteArray(text));
        // No DTDs or external entities: the file is data, never instructions.
        using var reader = XmlReader.Create(memory, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        return new XmlSerializer(type).Deserialize(reader) ?? throw new InvalidOperationException("empty boss data");
    }

    public static string UTF8ByteArrayToString(byte[] bytes) => new UTF8Encoding(false).GetString(bytes);

    public static byte[] StringToUTF8ByteArray(string text) => new UTF8Encoding(false).GetBytes(text);
}
