namespace Folio.Vision.Features;

using System.Numerics;
using OpenCvSharp;

/// <summary>The pose of a flat rectangle from its four corners in a picture, by planar PnP (IPPE) with
/// the camera's intrinsics, turned from the solver's camera frame (x right, y down, z forward) into the
/// left-handed y-up frame the rest of the system uses.</summary>
internal static class PlanePose
{
    /// <summary>Position and rotation of a page of <paramref name="width"/> x <paramref name="height"/>
    /// metres whose corners (top-left, top-right, bottom-right, bottom-left) appear at
    /// <paramref name="corners"/>; null when the solver finds no pose in front of the camera.</summary>
    public static (Vector3 Position, Quaternion Rotation)? Solve(Point2f[] corners, double width, double height, CameraIntrinsics k)
    {
        float hw = (float)(width / 2), hh = (float)(height / 2);
        // solver object frame: (page x, page z, 0), so the page is its plane z = 0
        Point3f[] objectPoints = [new(-hw, hh, 0), new(hw, hh, 0), new(hw, -hh, 0), new(-hw, -hh, 0)];
        double[,] cameraMatrix = { { k.Fx, 0, k.Cx }, { 0, k.Fy, k.Cy }, { 0, 0, 1 } };
        var rvec = new double[3];
        var tvec = new double[3];
        Cv2.SolvePnP(objectPoints, corners, cameraMatrix, Array.Empty<double>(), ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        if (rvec is null || tvec is null || !(tvec[2] > 0)) return null;
        using var rvecMat = Mat.FromArray(rvec);
        using var rMat = new Mat();
        Cv2.Rodrigues(rvecMat, rMat);
        var rcv = new double[3, 3];
        for (var r = 0; r < 3; r++)
            for (var c = 0; c < 3; c++)
                rcv[r, c] = rMat.At<double>(r, c);
        // page point p = (x, y, z) -> object point A p = (x, z, y); camera point = S (Rcv A p + t), S = diag(1, -1, 1)
        var rot = new double[3, 3];
        for (var r = 0; r < 3; r++)
        {
            var sign = r == 1 ? -1 : 1;
            rot[r, 0] = sign * rcv[r, 0];
            rot[r, 1] = sign * rcv[r, 2];
            rot[r, 2] = sign * rcv[r, 1];
        }
        // System.Numerics matrices act on row vectors: store the transpose
        var m = new Matrix4x4(
            (float)rot[0, 0], (float)rot[1, 0], (float)rot[2, 0], 0,
            (float)rot[0, 1], (float)rot[1, 1], (float)rot[2, 1], 0,
            (float)rot[0, 2], (float)rot[1, 2], (float)rot[2, 2], 0,
            0, 0, 0, 1);
        var rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        var position = new Vector3((float)tvec[0], (float)-tvec[1], (float)tvec[2]);
        return (position, rotation);
    }
}
