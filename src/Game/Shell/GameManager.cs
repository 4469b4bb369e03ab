using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Game.Shell;

/// <summary>
/// The game state: one plain record for the whole run, made the first time something asks for it.
/// Level loads do not touch it and nothing keeps it between runs. Only the exit dialog's flag is in
/// use; the other fields keep their first values.
/// </summary>
public sealed class GameManager
{
    private static GameManager? instance;

    public bool b_FirstTimeGame, b_IsFirstTime, b_ratingDialogShown;
    public bool b_OneDirtDone, b_TwoDirtDone, b_ThreeDirtDone, b_FourDirtDone, b_FiveDirtDone, b_SixDirtDone, b_DirstCompleted;
    public bool b_SecondTyreDone, b_ThirdTyreDone, b_FirstTyreDone, b_AllTyreDone;
    public bool b_SoapFirstPos, b_SoapCompleted, b_SoapUpdateStopper;
    public bool b_WaterShowerDone, b_WaterShowerFirst, b_WaterCompleted;
    public bool b_TowelDone, b_TowelCompleted;
    public bool b_ShinerDone, b_ShinerCompleted;
    public bool b_CrackFirstDone, b_CrackSecondDone, b_AllCrackDone;
    /// <summary>Set while the exit dialog is in; cleared when the player declines to quit.</summary>
    public bool b_ExitDialogEnable;
    public bool b_BtnEnabled;
    public Vector3 v_LastPosition;
    public Vector3 v_CurrentPosition;
    public int i_TruckNo = 1;
    public int i_TruckColorNo = 3;
    public int i_SelectedCar = 1;
    public int i_SelectedColor = 1;
    public int i_SelectedSticker, i_SelectedAddon, i_SelectedLight;
    public int i_SelectedTyre = 1;
    public int i_SelectedSmiley, i_SelectedBg;
    public float f_StickerX, f_StickerY, f_SmileyX, f_SmileyY, f_AddonX, f_AddonY, f_SoapDummyValue, f_ShowerDummyValue;
    public string s_DialogObjectName = string.Empty;
    public bool isCarrotEnabled;
    public SceneObject? HandObject;

    /// <summary>The record, made with its first values on the first call and the same one ever after.</summary>
    public static GameManager Instance => instance ??= new GameManager();

    internal static void ResetForProgramStart() => instance = null;
}
