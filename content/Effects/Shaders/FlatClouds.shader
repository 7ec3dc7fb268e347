{
  "name": "Environment/FlatClouds",
  "queue": "Transparent-100",
  "tags": { "RenderType": "Transparent" },
  "properties": { "_BaseColor": [1, 1, 1, 1], "_ShadingColor": [0.6, 0.65, 0.7, 1], "_CloudCover": 0.5, "_CloudSharpness": 0.5,
                  "_CloudSpeed": [1, 1, 0, 0], "_CloudScale": 0.666, "_horizonBlend": 6.5 },
  "passes": [ { "blend": "SrcAlpha OneMinusSrcAlpha", "zWrite": false, "cull": "Off", "program": "FlatClouds.glsl" } ]
}
