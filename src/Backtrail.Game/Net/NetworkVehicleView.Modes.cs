using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The trail race's and capture the flag's calls. Trail-race receivers act only on a copy of the other racer's
/// vehicle, and the manager checks that the sender is its opponent; capture-the-flag receivers check that the
/// call came from the vehicle's player, and the manager takes the room's decisions only from the master.
/// </summary>
public partial class NetworkVehicleView
{
    /// <summary>The scene's capture-the-flag manager, taken when the view starts; none outside capture the flag.</summary>
    public CaptureTheFlagManager? captureTheFlagManager;

    static TrailRaceManager? TrailRace => TrailRaceManager.Instance;

    bool FromOtherRacer(MessageInfo info, string call) => !IsMine && FromOwner(info, call) && TrailRace != null;

    // ------------------------------------------------------------------ trail race

    public void ImReadyToRace() => Send("OtherPlayerReadyToRace", RpcTarget.Others);

    public void ImTotallyLoaded(string playerName) => Send("OtherPlayerTotallyLoaded", RpcTarget.OthersBuffered, playerName ?? "");

    public void iFinishedTrailRace(float raceTime) => Send("OpponentFinishedTrailRace", RpcTarget.Others, raceTime);

    public void SendRestartOffering() => Send("RestartOffered", RpcTarget.Others);

    public void SendRestartAcceptation() => Send("RestartAccepted", RpcTarget.Others);

    [RemoteCall]
    void OtherPlayerTotallyLoaded(string name, MessageInfo info)
    {
        if (!FromOtherRacer(info, "OtherPlayerTotallyLoaded")) return;
        TrailRace!.OpponentActor = info.Sender.ActorNumber;
        TrailRace.OnOtherPlayerTotallyLoaded(name);
    }

    [RemoteCall]
    void OtherPlayerReadyToRace(MessageInfo info)
    {
        if (FromOtherRacer(info, "OtherPlayerReadyToRace") && FromOpponent(info, "OtherPlayerReadyToRace")) TrailRace!.OnOtherPlayerReady();
    }

    [RemoteCall]
    void OpponentFinishedTrailRace(float raceTime, MessageInfo info)
    {
        if (FromOtherRacer(info, "OpponentFinishedTrailRace")) TrailRace!.ReceiveOpponentFinish(raceTime, info.Sender.ActorNumber);
    }

    [RemoteCall]
    void RestartOffered(MessageInfo info)
    {
        if (FromOtherRacer(info, "RestartOffered") && FromOpponent(info, "RestartOffered")) TrailRace!.OnRestartOfferingReceived();
    }

    [RemoteCall]
    void RestartAccepted(MessageInfo info)
    {
        if (FromOtherRacer(info, "RestartAccepted") && FromOpponent(info, "RestartAccepted")) TrailRace!.OnRestartAccepted();
    }

    static bool FromOpponent(MessageInfo info, string call)
    {
        if (TrailRace!.OpponentActor != 0 && info.Sender.ActorNumber == TrailRace.OpponentActor) return true;
        Log.Warning("Multiplayer: '" + call + "' from player " + info.Sender.ActorNumber + ", who is not this player's opponent; ignored");
        return false;
    }

    // ------------------------------------------------------------------ capture the flag

    CaptureTheFlagManager? Flags => captureTheFlagManager.IsAlive() ? captureTheFlagManager : captureTheFlagManager = CaptureTheFlagManager.Instance;

    public void SendGameOverReport() => Send("ReportGameOver", RpcTarget.AllBuffered);

    public void SendFlagCapturedBlue(int flagID) => Send("SetFlagCapturedBlue", RpcTarget.AllBuffered, flagID);

    public void SendFlagCapturedRed(int flagID) => Send("SetFlagCapturedRed", RpcTarget.AllBuffered, flagID);

    public void SendCTFGameOn() => Send("CTFGameOn", RpcTarget.AllBuffered);

    [RemoteCall]
    void ReportGameOver(MessageInfo info)
    {
        if (FromOwner(info, "ReportGameOver")) Flags?.ReportGameOver(info.Sender.ActorNumber);
    }

    [RemoteCall]
    void SetFlagCapturedBlue(int flagID, MessageInfo info)
    {
        if (FromOwner(info, "SetFlagCapturedBlue")) Flags?.ReceiveCapture(flagID, Team.Blue, info.Sender);
    }

    [RemoteCall]
    void SetFlagCapturedRed(int flagID, MessageInfo info)
    {
        if (FromOwner(info, "SetFlagCapturedRed")) Flags?.ReceiveCapture(flagID, Team.Red, info.Sender);
    }

    [RemoteCall]
    void CTFGameOn(MessageInfo info)
    {
        if (!FromOwner(info, "CTFGameOn") || Flags == null) return;
        if (!info.Sender.IsMasterClient)
        {
            Log.Warning("Multiplayer: only the room's master starts capture the flag; 'CTFGameOn' from player " + info.Sender.ActorNumber + " ignored");
            return;
        }
        Flags.GameOn();
    }

    /// <summary>Every view tests each frame whether the match can start (the room is full) or still waits.</summary>
    void CaptureTheFlagFrame()
    {
        var m = Flags;
        if (m == null || GameState.GameType != GameType.CaptureTheFlag || m.GameInProgress || m.GameOver) return;
        if (Net.InRoom && m.PlayerCount == Net.PlayerList.Length) m.GameOn();
        else if (GameState.GameMode == GameMode.Multiplayer) m.GameWaiting();
    }
}
