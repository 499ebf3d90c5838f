namespace UI;

/// <summary>Dialogs by name: the name builds the controller class ("UI." + name + "Controller") and the template path ("UIs/" + name).</summary>
public enum DialogType
{
    None = 0,
    Profiler = 1,
    Login = 2,
    SignUp = 3,
    ChatInput = 4,
    VoiceInput = 5,
    PlayerHead = 6,
    Menu = 7,
    Avatar = 8,
    LoadingCircle = 9,
    MessageBox = 10,
    PlayersList = 11,
    Shop = 12,
    TermOfService = 13,
    News = 14,
    GetGolds = 15,
    Tutorial = 16,
    Localication = 17,
    Prop = 18,
    Purchaser = 19,
    RoomMenu = 20,
    RoomSelect = 21,
    RoomCreate = 22,
    Entry = 23,
    Profile = 24,
    Message = 25,
    DataPolicy = 26,
    NameSetting = 27,
    Loading = 28,
    HomePageSetting = 29,
    // Dialogs of desktop stand-ins for phone services, numbered apart from the ones above.
    Permission = 40,
    Settings = 41,
    Feedback = 42,
}

public enum ScreenType { None = 0, Room = 1, Login = 2, Lobby = 3 }

/// <summary>Which canvas a dialog view sits under.</summary>
public enum ScreenSapceType { Camera = 0, Overlay = 1 }
