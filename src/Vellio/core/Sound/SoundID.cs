/*
 * Numbers the sounds; SoundMgr uses each value as clip index.
 */
namespace Sound;

public enum SoundID
{
    UIButton = 0,
    GetGold = 1,
}
