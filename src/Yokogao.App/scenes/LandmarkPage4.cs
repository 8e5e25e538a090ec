using Yokogao.App.Geometry;
using Yokogao.Platform.Core;

namespace Yokogao.App.Scenes;

/// <summary>What the landmark page gives the capture controller: the template table, the copier, the controls and the eight handles (index = landmark).</summary>
internal sealed record LandmarkPage4(Frame_Point_Data Frame_Point_Data, Use_Frame_Data Use_Frame_Data, Point_Mover Point_Mover, Node[] Wire_Frames);
