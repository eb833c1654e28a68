using Bowling.Engine;

namespace Bowling.Game;

/// <summary>What the screens call for win/loss records: sends through <see cref="RecordTest"/> and writes the counts into the two record texts.</summary>
public sealed class DbData : Singleton<DbData>
{
    /// <summary>The own record's text; either text may be absent from a scene.</summary>
    public Text? MeText;
    /// <summary>The opponent's record text.</summary>
    public Text? OtherText;

    /// <summary>Records "win" or "lose" for the name; the reply's counts go to the own or the other text.</summary>
    public void Call_UploadData(string _name, string _result, bool _me) =>
        StartRoutine(RecordTest.Instance.Upload(_name, _result, _me ? UploadDataFuncMe : UploadDataFuncOther));

    /// <summary>Reads the name's record into the own or the other text.</summary>
    public void Call_DownloadData(string _name, bool _me)
    {
        Log.Info("_neame : " + _name);
        StartRoutine(RecordTest.Instance.Download(_name, _me ? DownDataFuncMe : DownDataFuncOther));
    }

    public void UploadDataFuncMe(bool isSuccess) => Show(MeText, isSuccess);
    public void DownDataFuncMe(bool isSuccess) => Show(MeText, isSuccess);
    public void UploadDataFuncOther(bool isSuccess) => Show(OtherText, isSuccess);
    public void DownDataFuncOther(bool isSuccess) => Show(OtherText, isSuccess);

    /// <summary>Empties both record texts.</summary>
    public void SetOtherRe()
    {
        if (MeText != null) MeText.Content = "";
        if (OtherText != null) OtherText.Content = "";
    }

    /// <summary>The record text, from the counts the reply that called back has just stored.</summary>
    public static string RecordText(RecordTest record) => "승 : " + record.GetWin() + "  패 : " + record.GetLose();

    private static void Show(Text? text, bool isSuccess)
    {
        if (!isSuccess || text == null) return;
        text.Content = RecordText(RecordTest.Instance);
    }
}
