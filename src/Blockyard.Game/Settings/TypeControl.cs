namespace Blockyard.Game;

/// <summary>
/// The control input a block setting is bound to. A binding t greater than 0 reads on-screen button t - 1 of the
/// control panel; <see cref="None"/> reads 0.
/// </summary>
public enum TypeControl
{
    None = 0,
    btnForward = 1,
    btnBack = 2,
    btnLeft = 3,
    btnRight = 4,
    btnUse_1 = 5,
    btnUse_2 = 6,
    btnUse_3 = 7,
    btnUse_4 = 8,
}
