[assembly: Quorvin.FrameworkModule]
