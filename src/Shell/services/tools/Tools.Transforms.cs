/*
 * Reads and writes the position, rotation and scale of a transform, reached directly or through a
 * scene object's transform property. Readers store their result in the target of the Agent passed
 * in, and writers replace the whole value, given either as a vector or as three numbers. Names
 * with Local use values relative to the parent; position and rotation methods without it use world
 * values. The transform or scene object must not be null, and any kind of transform will do, since
 * no UI rectangle is needed here.
 */
using Kiln;
using Qel;

namespace Shell.Services;

// Placement of transforms and scene objects. Rotations are set from Euler angles in degrees and read as quaternions.
public static partial class Tools
{
    public static void GetLocalPosition(Transform trans, Agent<Vector3> v) => v.target = trans.localPosition;

    public static void GetPosition(Transform trans, Agent<Vector3> v) => v.target = trans.position;

    /// <summary>
    /// Sets all three axes: passing 5, 0, 0 to a transform at (1, 2, 3) gives (5, 0, 0), not (5, 2,
    /// 3).
    /// </summary>
    public static void SetLocalPosition(Transform trans, float x, float y, float z) => trans.localPosition = new Vector3(x, y, z);

    public static void SetLocalPosition(Transform trans, Vector3 v) => trans.localPosition = v;

    public static void SetPosition(Transform trans, float x, float y, float z) => trans.position = new Vector3(x, y, z);

    public static void SetPosition(Transform trans, Vector3 v) => trans.position = v;

    /// <summary>
    /// The result is a quaternion, while the rotation setters below take Euler angles in degrees,
    /// so it has to be converted before it can be passed back.
    /// </summary>
    public static void GetLocalRotation(Transform trans, Agent<Quaternion> q) => q.target = trans.localRotation;

    public static void GetRotation(Transform trans, Agent<Quaternion> q) => q.target = trans.rotation;

    public static void SetLocalRotation(Transform trans, Vector3 euler) => trans.localRotation = Quaternion.Euler(euler);

    public static void SetLocalRotation(Transform trans, float x, float y, float z) => trans.localRotation = Quaternion.Euler(x, y, z);

    public static void SetRotation(Transform trans, Vector3 euler) => trans.rotation = Quaternion.Euler(euler);

    public static void SetRotation(Transform trans, float x, float y, float z) => trans.rotation = Quaternion.Euler(x, y, z);

    /// <summary>
    /// The numbers are the new scale, not a factor: calling this twice with 2, 2, 2 leaves the
    /// scale at 2, not 4.
    /// </summary>
    public static void SetLocalScale(Transform trans, float x, float y, float z) => trans.localScale = new Vector3(x, y, z);

    public static void SetLocalScale(Transform trans, Vector3 v) => trans.localScale = v;

    public static void GetLocalScale(Transform trans, Agent<Vector3> v) => v.target = trans.localScale;

    public static void GetForward(Transform trans, Agent<Vector3> v) => v.target = trans.forward;

    // By scene object --------------------------------------------------------------------------------------------

    public static void SetSceneObjectPosition(SceneObject obj, Vector3 v) => obj.transform.position = v;

    public static void SetSceneObjectPosition(SceneObject obj, float x, float y, float z) => obj.transform.position = new Vector3(x, y, z);

    public static void SetSceneObjectLocalPosition(SceneObject obj, Vector3 v) => obj.transform.localPosition = v;

    public static void SetSceneObjectLocalPosition(SceneObject obj, float x, float y, float z) => obj.transform.localPosition = new Vector3(x, y, z);

    public static void GetSceneObjectLocalPosition(SceneObject obj, Agent<Vector3> v) => v.target = obj.transform.localPosition;

    public static void GetSceneObjectPosition(SceneObject obj, Agent<Vector3> v) => v.target = obj.transform.position;

    public static void SetSceneObjectLocalRotation(SceneObject obj, Vector3 euler) => obj.transform.localRotation = Quaternion.Euler(euler);

    public static void SetSceneObjectLocalRotation(SceneObject obj, float x, float y, float z) => obj.transform.localRotation = Quaternion.Euler(x, y, z);

    /// <summary>
    /// Sets the world rotation; under a rotated parent the same angles give a different orientation
    /// through SetSceneObjectLocalRotation.
    /// </summary>
    public static void SetSceneObjectRotation(SceneObject obj, Vector3 euler) => obj.transform.rotation = Quaternion.Euler(euler);

    public static void GetSceneObjectLocalScale(SceneObject obj, Agent<Vector3> v) => v.target = obj.transform.localScale;

    public static void SetSceneObjectLocalScale(SceneObject obj, float x, float y, float z) => obj.transform.localScale = new Vector3(x, y, z);

    public static void SetSceneObjectLocalScale(SceneObject obj, Vector3 v) => obj.transform.localScale = v;
}
