namespace GameRoot;

public enum GameState
{
    /// <summary>Never switched to: the previous state of the first entry into Login.</summary>
    Update = 0,
    Login = 1,
    Lobby = 2,
    Room = 3,
}
