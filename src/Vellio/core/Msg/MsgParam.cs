using System.Collections;
using System.Numerics;

namespace Msg;

/// <summary>A handler of one message.</summary>
public delegate void EventListenerDeletate(MsgParam para);
/// <summary>Reply channel of resource requests: the loaded asset or created instance, or null.</summary>
public delegate void EngineObjCallback(object? obj);
/// <summary>Takes an identifier; no message uses it.</summary>
public delegate void HandleCallback(int id);

/// <summary>
/// The pooled payload of every message: numbered slots of each basic type. A handler must
/// not keep the record after it returns: it is reset and handed out again.
/// </summary>
public sealed class MsgParam
{
    private bool mBool1, mBool2;

    public bool mHasBoolParam;
    public bool mBoolParam1 { get => mBool1; set { mBool1 = value; mHasBoolParam = true; } }
    public bool mBoolParam2 { get => mBool2; set { mBool2 = value; mHasBoolParam = true; } }
    public int mIntParam1, mIntParam2, mIntParam3;
    public float mFloatParam1, mFloatParam2;
    public string mStringParam1 = "", mStringParam2 = "", mStringParam3 = "", mStringParam4 = "";
    public object? mEngineObjectParam1, mEngineObjectParam2;
    public object? mSystemObjectParam1, mSystemObjectParam2;
    public Vector3 mPosParam1;
    public Quaternion mRotateParam1 = Quaternion.Identity;
    public EngineObjCallback? mEngineObjCallback;
    public HandleCallback? mHandleCallback;
    public IEnumerator? mIEnumerator;
    public Action? mAction1, mAction2;

    /// <summary>Back to the blank state (the handle callback is left alone: no message uses it).</summary>
    public void Reset()
    {
        mHasBoolParam = false; mBool1 = false; mBool2 = false;
        mIntParam1 = mIntParam2 = mIntParam3 = 0;
        mFloatParam1 = mFloatParam2 = 0;
        mStringParam1 = mStringParam2 = mStringParam3 = mStringParam4 = "";
        mEngineObjectParam1 = mEngineObjectParam2 = null;
        mSystemObjectParam1 = mSystemObjectParam2 = null;
        mPosParam1 = Vector3.Zero;
        mRotateParam1 = Quaternion.Identity;
        mEngineObjCallback = null;
        mIEnumerator = null;
        mAction1 = mAction2 = null;
    }
}
