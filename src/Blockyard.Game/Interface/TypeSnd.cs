namespace Blockyard.Game;

/// <summary>The interface sounds, in the order of <see cref="UIgame.sndGame"/>.</summary>
public enum TypeSnd
{
    InstallBlock = 0,
    ChangePoint = 1,
    DamageBlock = 2,
    LevelPassed = 3,
}
